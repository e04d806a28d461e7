using System.Xml.Serialization;

namespace Ashgrove.Templates.Core
{
    /// <summary>
    /// The base of the save record. Public fields are the XML elements, in declaration order, the
    /// base's first. The live record is the one <see cref="Save.Load{T}"/> made; constructing a record
    /// elsewhere (a test, a preview) leaves the live one alone.
    /// </summary>
    public class BaseData
    {
        private static BaseData? _Instance;

        public string Version = "0.0.0";
        public int Coins;
        public double SoftCurrency;
        public double HardCurrency;
        public bool FirstConnection;
        public bool Haptics = true;
        public bool Sounds = true;
        public bool Music = true;
        public int CurrentSkinId;
        public List<int> UnlockedSkins = new();

        /// <summary>The live record: the last one <see cref="Save.Load{T}"/> returned, or null before any load.</summary>
        public static BaseData? Instance => _Instance;

        /// <summary>Makes a record the live one; <see cref="Save.Load{T}"/> does this for the record it returns.</summary>
        public static void MakeLive(BaseData? record) => _Instance = record;

        public bool HasUnlockedSkin(BaseSkin skin) => UnlockedSkins.Contains(skin.GetID());

        /// <summary>Adds the skin's identity once and tells the skin manager, when there is one.</summary>
        public void UnlockSkin(BaseSkin skin)
        {
            int id = skin.GetID();
            if (UnlockedSkins.Contains(id)) return;
            UnlockedSkins.Add(id);
            if (SkinManager.Instance is { } manager) manager.RaiseSkinUnlocked(id);
        }

        static BaseData() => EngineRuntime.Resetting += () => _Instance = null;
    }
}

namespace Ashgrove.Templates.Level
{
    using Ashgrove.Templates.Core;

    /// <summary>The record of a level game: the number of levels won so far.</summary>
    public class BaseData_Level : BaseData
    {
        public int Level;

        /// <summary>The live record as the level layer (a cast error when it is not of that layer).</summary>
        public static new BaseData_Level? Instance => (BaseData_Level?)BaseData.Instance;
    }
}

namespace Ashgrove.Templates.Runner
{
    using Ashgrove.Templates.Core;
    using Ashgrove.Templates.Level;

    public class BaseData_Runner : BaseData_Level
    {
        public static new BaseData_Runner? Instance => (BaseData_Runner?)BaseData.Instance;
    }
}
