/*
 * Drives a hero built by HeroFixture through hits, enemy contacts, stuns, regeneration and
 * freezes, and asserts the life, state and visuals that follow. Tests advance time themselves with
 * Steps or Host.StepSeconds, so a timed window is checked from both sides: a step that ends just
 * inside it, then one that ends just past it. Enemy supplies a collider to pass to
 * TryContactDamage by hand, and ShownTexts reads back the damage numbers on show. TakeDamage is
 * the direct route that skips the contact rules.
 */
using Ashgrove.Templates.Core;
using Ashgrove.Widgets;

namespace korvane.RNX.Tests.Hero;

/// <summary>The hero's life: damage and its numbers, the tutorial floor, the debug switch, the immune windows, stuns, the carried life and the loss.</summary>
public class HeroHealthTests
{
    /// <summary>
    /// Keeps only labels active in the hierarchy, so a number that exists but is hidden does not
    /// count. With none showing the array is empty, which is how the invincible test proves that no
    /// number appeared.
    /// </summary>
    private static string[] ShownTexts(PlayerBehaviour hero)
    {
        var texts = new List<string>();
        foreach (var label in hero.DamageSpawner!.GetComponentsInChildren<Label>())
            if (label.SceneObject.ActiveInHierarchy) texts.Add(label.Text);
        return texts.ToArray();
    }

    /// <summary>
    /// 13.5 gives 14 under either way of rounding halves, so 12.5 and 0.5 are the cases that tell
    /// half-to-even from rounding away from zero. The last case also fixes the sign: a negated zero
    /// would print as "-0", and the text must be a plain "0".
    /// </summary>
    [Theory]
    [InlineData(12.4f, "-12")]
    [InlineData(12.5f, "-12")] // halves go to the even number
    [InlineData(13.5f, "-14")]
    [InlineData(0.5f, "0")]
    public void DamageNumbersAreTheNegatedDamageRoundedHalfToEvenWithTheIcon(float damage, string number)
        => Assert.Equal(number + " <sprite name=\"SPR_Icon_Atlas-RNX_12\">", PlayerBehaviour.DamageText(damage));

    /// <summary>
    /// 10 life less 12.5 would be -2.5, so life is clamped to 0, yet the number shows the full 12.5
    /// and not the 10 that was left. The loss happens inside TakeDamage itself: LOSE is asserted
    /// without a step in between.
    /// </summary>
    [Fact]
    public void ALethalHitLeavesZeroShowsTheNumberAndLosesOnce()
    {
        using var f = new HeroFixture().Play();
        var hero = f.Behaviour;
        hero.LifePoints = 10f;
        int hits = 0;
        hero.OnHit += () => hits++;
        hero.TakeDamage(12.5f, true);
        Assert.Equal(0f, hero.LifePoints);
        Assert.Equal(new[] { PlayerBehaviour.DamageText(12.5f) }, ShownTexts(hero));
        Assert.Equal(1, hits);
        Assert.True(hero.HasLost);
        Assert.False(hero.CanTakeContactDamage);
        Assert.False(hero.LifeBar3D!.SceneObject.ActiveSelf);
        Assert.Equal(State.LOSE, f.Game.CurrentState);

        // A second hit in the same frame does nothing: no second loss, no number, no flash.
        hero.TakeDamage(5f, true);
        Assert.Equal(1, hits);
        Assert.Equal(1, f.States.Count(s => s == State.LOSE));
    }

    /// <summary>
    /// The second 150 hit lands while HasLost is set and is swallowed. That is why the final count
    /// is 2, one loss before the revive and one after, and not 3.
    /// </summary>
    [Fact]
    public void AReviveClearsTheGuardSoTheNextDeathLosesAgain()
    {
        using var f = new HeroFixture().Play();
        var hero = f.Behaviour;
        hero.TakeDamage(150f, false);
        hero.TakeDamage(150f, false);
        f.Steps(1);
        f.Game.Revive();
        f.Steps(1);
        Assert.Equal(100f, hero.LifePoints);
        Assert.False(hero.HasLost);
        Assert.True(hero.CanTakeContactDamage);
        Assert.True(hero.LifeBar3D!.SceneObject.ActiveSelf);
        Assert.Equal(State.INGAME, f.Game.CurrentState);
        hero.TakeDamage(150f, false);
        Assert.Equal(2, f.States.Count(s => s == State.LOSE));
    }

    /// <summary>
    /// 100 less 250 is held at 1, and a further 3 from there still leaves 1. Life never reaches 0,
    /// so the loss is never raised.
    /// </summary>
    [Fact]
    public void BeforeTheHomeTutorialIsDoneTheHeroStopsAtOneLifePoint()
    {
        using var f = new HeroFixture(tutorialDone: false).Play();
        var hero = f.Behaviour;
        hero.TakeDamage(250f, false);
        Assert.Equal(1f, hero.LifePoints);
        hero.TakeDamage(3f, false);
        Assert.Equal(1f, hero.LifePoints);
        Assert.False(hero.HasLost);
        Assert.DoesNotContain(State.LOSE, f.States);
    }

    [Fact]
    public void TheInvincibleSwitchIgnoresDamageEntirely()
    {
        using var f = new HeroFixture().Play();
        var hero = f.Behaviour;
        int hits = 0;
        hero.OnHit += () => hits++;
        // The switch is static, not part of this hero, so it is turned off again here; the 30
        // damage that then lands (100 to 70) shows the hero was spared by the switch alone.
        HeroManager.SetInvincible(true);
        hero.TakeDamage(500f, true);
        Assert.Equal(100f, hero.LifePoints);
        Assert.Equal(0, hits);
        Assert.Empty(ShownTexts(hero));
        HeroManager.SetInvincible(false);
        hero.TakeDamage(30f, true);
        Assert.Equal(70f, hero.LifePoints);
    }

    /// <summary>
    /// The enemy stands well away at (30, 0, 30), so contacts come from the test's own calls.
    /// Strength is set after the step, so nothing the enemy sets up in its first step can overwrite
    /// it.
    /// </summary>
    private static (DefaultEnemy Enemy, Collider Collider) Enemy(HeroFixture f, float strength)
    {
        var obj = new SceneObject("Enemy") { Tag = GameLayers.ENEMY_TAG };
        var collider = obj.AddComponent<SphereCollider>();
        var enemy = obj.AddComponent<DefaultEnemy>();
        obj.Transform.Position = new Vector3(30f, 0f, 30f);
        f.Steps(1);
        enemy.Strength = strength;
        return (enemy, collider);
    }

    /// <summary>
    /// The first contact opens a one-second window: at 0.5 s a contact is refused, at 1.02 s it
    /// hurts again. The trap's hit at 0.5 s must not restart the window, or the last contact, only
    /// 0.52 s later, would be refused and life would stay at 85.
    /// </summary>
    [Fact]
    public void EnemyContactsHurtOnceASecondButTrapsStillHurtInTheWindow()
    {
        using var f = new HeroFixture().Play();
        var hero = f.Behaviour;
        var (_, collider) = Enemy(f, 10f);
        hero.TryContactDamage(collider);
        Assert.Equal(90f, hero.LifePoints);
        f.Host.StepSeconds(0.5f);
        hero.TryContactDamage(collider);
        Assert.Equal(90f, hero.LifePoints);
        hero.TakeDamage(5f, false); // a trap's damage does not honour the window
        Assert.Equal(85f, hero.LifePoints);
        f.Host.StepSeconds(0.52f);
        hero.TryContactDamage(collider);
        Assert.Equal(75f, hero.LifePoints);
    }

    /// <summary>
    /// The fixture starts without Play so that the first contact falls in the menu. No contact here
    /// does damage, so none can open an immune window that would hide a wrong result in the next
    /// check.
    /// </summary>
    [Fact]
    public void ContactsOnlyHurtInTheRunAndFromEnemiesThatCanDealDamage()
    {
        using var f = new HeroFixture();
        var hero = f.Behaviour;
        var (enemy, collider) = Enemy(f, 10f);
        hero.TryContactDamage(collider); // MENU
        Assert.Equal(100f, hero.LifePoints);
        f.Play();
        enemy.EnemyState = EnemyState.DEATH;
        hero.TryContactDamage(collider);
        Assert.Equal(100f, hero.LifePoints);
        var crate = new SceneObject("Crate") { Tag = GameLayers.BOX_TAG }.AddComponent<BoxCollider>();
        hero.TryContactDamage(crate);
        Assert.Equal(100f, hero.LifePoints);
    }

    /// <summary>
    /// The first contact comes one step after the return to play and is refused; 0.22 s later the
    /// window has passed. A refused contact must not open the one-second window, or the second one
    /// would be refused too.
    /// </summary>
    [Fact]
    public void BackFromTheCardScreenEnemyContactsAreHarmlessForAFifthOfASecond()
    {
        using var f = new HeroFixture().Play();
        var hero = f.Behaviour;
        var (_, collider) = Enemy(f, 10f);
        f.Game.Upgrade();
        f.Steps(1);
        f.Game.InGame();
        f.Steps(1);
        hero.TryContactDamage(collider);
        Assert.Equal(100f, hero.LifePoints);
        f.Host.StepSeconds(0.22f);
        hero.TryContactDamage(collider);
        Assert.Equal(90f, hero.LifePoints);
    }

    /// <summary>
    /// The new stun is set at 1 s and runs to 1.5 s. The checks fall at 1.44 s and 1.54 s, so
    /// adding the two stuns together, or keeping the longer one, would fail the second check.
    /// </summary>
    [Fact]
    public void ALaterStunReplacesTheRestOfAnEarlierOne()
    {
        using var f = new HeroFixture().Play();
        var hero = f.Behaviour;
        hero.Stun(2f);
        Assert.Equal(PlayerState.STUN, hero.PlayerState);
        Assert.Equal(0f, f.Hero.PlayerAnimation!.Animator!.Speed);
        f.Host.StepSeconds(1f);
        hero.Stun(0.5f);
        f.Host.StepSeconds(0.44f);
        Assert.Equal(PlayerState.STUN, hero.PlayerState);
        f.Host.StepSeconds(0.1f);
        Assert.Equal(PlayerState.IDLE, hero.PlayerState); // 1.5 s after the first stun, not 2 s
        Assert.Equal(1f, f.Hero.PlayerAnimation.Animator.Speed);
    }

    /// <summary>
    /// The stick is held right throughout, so any steering would show. The twenty steps must stay
    /// within the one-second stun for the test to mean anything.
    /// </summary>
    [Fact]
    public void AStunnedHeroNeitherSteersNorTurns()
    {
        using var f = new HeroFixture(stage: true).Play();
        f.Hero.InputOverride = new HeldStick { NormalizedDirection = new Vector2(1f, 0f) };
        f.Behaviour.Stun(1f);
        var rotation = f.Hero.Transform.Rotation;
        var start = f.Hero.Transform.Position;
        f.Steps(20);
        Assert.Equal(rotation, f.Hero.Transform.Rotation);
        Assert.True((f.Hero.Transform.Position - start).Magnitude < 0.01f);
    }

    /// <summary>
    /// A negative carried life means nothing was recorded. The maximum stays 100 in both cases: a
    /// carried 40 lowers the current life only.
    /// </summary>
    [Theory]
    [InlineData(40f, 40f)]  // carried out of the previous stage
    [InlineData(-1f, 100f)] // none recorded: the maximum
    public void TheStartLifeIsCarriedFromThePreviousStage(float carried, float expected)
    {
        using var f = new HeroFixture(carriedLife: carried);
        Assert.Equal(expected, f.Behaviour.LifePoints);
        Assert.Equal(100f, f.Behaviour.MaxLifePoint);
    }

    /// <summary>
    /// The other half of the carried life: 100 less 60 is written to the stage data as soon as the
    /// stage end is raised, with no step needed.
    /// </summary>
    [Fact]
    public void TheStageEndRecordsTheHerosLifeForTheNextStage()
    {
        using var f = new HeroFixture().Play();
        f.Behaviour.TakeDamage(60f, false);
        StageStateManager.Instance!.RaiseStageEnd();
        Assert.Equal(40f, f.StageData.m_CurrentHeroHp);
    }

    /// <summary>
    /// Nothing may be banked while life is full: two points a second take 90 to about 92, whereas a
    /// saved-up first second would give about 94. The range allows for rounding over the steps.
    /// </summary>
    [Fact]
    public void RegenerationAtFullLifeStaysAtTheMaximumAndFillsWhatIsMissing()
    {
        using var f = new HeroFixture().Play();
        var regen = f.Behaviour.LifeRegeneration!;
        regen.LifePointPerSecond = 2f;
        f.Host.StepSeconds(1f);
        Assert.Equal(100f, f.Behaviour.LifePoints);
        f.Behaviour.LifePoints = 90f;
        f.Host.StepSeconds(1f);
        Assert.InRange(f.Behaviour.LifePoints, 91.9f, 92.1f);
    }

    [Fact]
    public void AHitFlashesTheBodyRedForItsRealTime()
    {
        using var f = new HeroFixture().Play();
        var feedback = (PlayerHitFeedback)f.Behaviour.HitFeedback!;
        var body = feedback.Renderers[0];
        var own = body.SharedMaterial;
        f.Behaviour.TakeDamage(5f, true);
        Assert.Same(feedback.HitMaterial, body.SharedMaterial);
        // With game time stopped the flash must still end, so it has to run on unscaled time. The
        // scale is static, hence the finally: a failure here must not leave time stopped for later
        // tests.
        Time.TimeScale = 0f;
        try { f.Host.StepSeconds(0.25f); }
        finally { Time.TimeScale = 1f; }
        Assert.Same(own, body.SharedMaterial);
    }

    [Fact]
    public void OnAStageAHitShakesTheCamera()
    {
        using var f = new HeroFixture(stage: true).Play();
        f.Behaviour.TakeDamage(5f, true);
        Assert.Equal(1, CameraManager.Instance!.Shaker!.ShakesInProgress);
    }
}

/// <summary>The hero's freeze and speed trail.</summary>
public class HeroStatusTests
{
    [Fact]
    public void AFreezeShowsIceOnTheHeroAndStunsItAsLong()
    {
        using var f = new HeroFixture().Play();
        // The template has to be in the Library before Freeze is called, since the ice block
        // looked up below is made from it.
        Library.Instance!.IceBlockTemplate = TemplateBuilder.Find(HeroTemplates.ICE_BLOCK);
        f.Behaviour.Freeze(0.5f);
        var ice = f.Hero.GetComponentInChildren<IceBlock>();
        Assert.NotNull(ice);
        Assert.Equal(0.5f, ice!.Remaining);
        Assert.Equal(PlayerState.STUN, f.Behaviour.PlayerState);
        f.Host.StepSeconds(0.56f);
        Assert.Equal(PlayerState.IDLE, f.Behaviour.PlayerState);
        Assert.True(ice.Removing);
    }

    /// <summary>
    /// The sparks are switched by the two notifications alone: no card is picked and no speed is
    /// changed here.
    /// </summary>
    [Fact]
    public void TheSpeedTrailFollowsTheMoveSpeedNotifications()
    {
        using var f = new HeroFixture().Play();
        var sparks = f.Behaviour.TrailSpeed!;
        Assert.False(sparks.SceneObject.ActiveSelf);
        f.Behaviour.RaiseSpeedUp();
        Assert.True(sparks.SceneObject.ActiveSelf);
        Assert.True(sparks.IsPlaying);
        Assert.Equal(0.4f, f.Behaviour.TrailRenderer!.Time, 3); // no move-speed card in the run: level 0
        f.Behaviour.RaiseSpeedDown();
        Assert.False(sparks.SceneObject.ActiveSelf);
    }
}
