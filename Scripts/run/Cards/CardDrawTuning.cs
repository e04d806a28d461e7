/*
 * Holds values only, without logic: CardViews.AddManager loads this asset and hands it to the draw
 * manager's Apply before Setup, or logs an error and goes on without it.
 */
namespace korvane.RNX;

/// <summary>The authored values of the level-up card draw: timings, poses, curves, the heal rules and the tutorial's three cards.</summary>
public class CardDrawTuning : DataAsset
{
    public const string RESOURCE = "Tuning/CardDraw";

    public float GlobalDelayActivation = 1f;
    public float ApparitionFrequence = 0.2f;
    public float ScaleDuration = 0.4f;
    /// <summary>
    /// Null unless the asset sets it, as are the other two curves, so a reader must handle a
    /// missing curve.
    /// </summary>
    public FloatCurve? ScaleCurve;
    /// <summary>
    /// Equals StartScale by default, so the two poses differ only once the asset changes one.
    /// </summary>
    public Vector3 FinalScale = Vector3.One;
    public Vector3 StartScale = Vector3.One;
    public float RotateDuration = 0.4f;
    public FloatCurve? RotateCurve;
    public Vector3 FinalRotate = Vector3.One;
    public Vector3 StartRotate = Vector3.One;
    public float JumpValue = 10f;
    public float JumpDuration = 0.65f;
    public FloatCurve? JumpCurve;
    public Vector3 ScaleWhenJumping = Vector3.One;
    public float TimeToReachLastScale = 0.4f;
    public float ForceHeroOrGadgetCard = 50f;
    public int HealCardCooldown = 2;
    public float CanDropHealCard = 80f;
    public float PlayerLifeThresholdHealCard = 33f;
    public float ForceHealCardPercentage = 50f;
    /// <summary>
    /// Empty rather than null by default, so check the length before indexing.
    /// </summary>
    public BaseUpgradeDataAsset[] TutorialCards = Array.Empty<BaseUpgradeDataAsset>();
}
