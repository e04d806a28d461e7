namespace Ashgrove.Core.Commons;

/// <summary>The pass in which a component does its per-frame work.</summary>
public enum UpdateType
{
    Normal = 0,
    Late = 1,
    Fixed = 2,
    /// <summary>Only when its owner calls its manual step.</summary>
    Manual = 3,
}
