namespace Engine;

/// <summary>Chained settings of tweens and sequences; each returns the tween it was called on.</summary>
public static class TweenSettings
{
    /// <summary>Sets the ease; <paramref name="overshootOrAmplitude"/> shapes the back and elastic eases, <paramref name="period"/> (seconds, 0 for 0.3 of the duration) the elastic ones.</summary>
    public static T SetEase<T>(this T tween, Ease ease, float overshootOrAmplitude = Eases.DEFAULT_OVERSHOOT, float period = 0f) where T : Tween
    {
        tween.m_Ease = ease;
        tween.m_EaseCurve = null;
        tween.m_Overshoot = overshootOrAmplitude;
        tween.m_Period = period;
        return tween;
    }

    /// <summary>Eases by a keyframed curve, read over its own first to last key (values 0 to 1 for start to end).</summary>
    public static T SetEase<T>(this T tween, FloatCurve curve) where T : Tween
    {
        tween.m_EaseCurve = curve ?? throw new ArgumentNullException(nameof(curve));
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> times (0 and 1 play once, -1 for ever).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (tween.m_Parent != null)
        {
            Log.Warning("[Tweens] The loops of a tween inside a sequence cannot change.");
            return tween;
        }
        if (loops < -1)
        {
            Log.Warning($"[Tweens] {loops} loops is no loop count; the tween plays once (use -1 to loop for ever).");
            loops = 1;
        }
        tween.m_Loops = loops == 0 ? 1 : loops;
        tween.m_LoopType = loopType;
        return tween;
    }

    /// <summary>Waits <paramref name="delay"/> seconds before the first play (placed in a sequence, the delay becomes room before it).</summary>
    public static T SetDelay<T>(this T tween, float delay) where T : Tween
    {
        if (tween.m_Parent != null || tween.m_Started)
        {
            Log.Warning("[Tweens] The delay of a tween that started or is inside a sequence cannot change.");
            return tween;
        }
        tween.SetDelayInternal(delay);
        return tween;
    }

    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        tween.Id = id;
        return tween;
    }

    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    /// <summary>Advances by real time (unaffected by the time scale) when <paramref name="unscaled"/>.</summary>
    public static T SetUpdate<T>(this T tween, bool unscaled) where T : Tween
    {
        tween.m_Unscaled = unscaled;
        return tween;
    }

    public static T SetAutoKill<T>(this T tween, bool autoKill = true) where T : Tween
    {
        tween.m_AutoKill = autoKill;
        return tween;
    }

    public static T SetTimeScale<T>(this T tween, float timeScale) where T : Tween
    {
        tween.TimeScale = Math.Max(0f, timeScale);
        return tween;
    }

    /// <summary>The end value is added to the start value.</summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tween
    {
        tween.m_Relative = relative;
        return tween;
    }

    /// <summary>Plays from the given value to the present one.</summary>
    public static T From<T>(this T tween, bool relative = false) where T : Tween
    {
        tween.m_From = true;
        tween.m_Relative = relative;
        return tween;
    }

    /// <summary>Rounds values to whole numbers.</summary>
    public static T SetSnapping<T>(this T tween, bool snapping = true) where T : Tween
    {
        tween.m_Snapping = snapping;
        return tween;
    }

    /// <summary>
    /// Adds only the change of each step to the present value, so other tweens on the same value
    /// combine with it. The change is the end value minus the value now, read at this call.
    /// </summary>
    public static T SetBlendable<T>(this T tween, bool blendable = true) where T : Tween
    {
        tween.m_Blendable = blendable;
        if (blendable && !tween.m_Started) tween.CaptureStartNow();
        return tween;
    }

    /// <summary>Creates the tween paused.</summary>
    public static T Paused<T>(this T tween) where T : Tween
    {
        tween.m_Playing = false;
        return tween;
    }

    // Callbacks: each replaces the one set before.

    /// <summary>When the tween first plays after its delay, and whenever it plays again after a pause.</summary>
    public static T OnPlay<T>(this T tween, Action? callback) where T : Tween { tween.Callbacks.OnPlay = callback; return tween; }

    /// <summary>Once, after the start value was read.</summary>
    public static T OnStart<T>(this T tween, Action? callback) where T : Tween { tween.Callbacks.OnStart = callback; return tween; }

    /// <summary>After every step that set the value.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween { tween.Callbacks.OnUpdate = callback; return tween; }

    /// <summary>At the end of every loop.</summary>
    public static T OnStepComplete<T>(this T tween, Action? callback) where T : Tween { tween.Callbacks.OnStepComplete = callback; return tween; }

    /// <summary>When the last loop ends (replaces any completion callback set before).</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween { tween.Callbacks.OnComplete = callback; return tween; }

    public static T OnKill<T>(this T tween, Action? callback) where T : Tween { tween.Callbacks.OnKill = callback; return tween; }

    public static T OnPause<T>(this T tween, Action? callback) where T : Tween { tween.Callbacks.OnPause = callback; return tween; }

    /// <summary>When rewound, or when playing backwards reaches the start.</summary>
    public static T OnRewind<T>(this T tween, Action? callback) where T : Tween { tween.Callbacks.OnRewind = callback; return tween; }
}
