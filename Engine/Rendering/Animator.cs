using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// A small state machine of clips: named float, int, bool and trigger parameters with defaults;
/// states switched by transitions whose conditions read the parameters (a trigger is used up by the
/// transition it fires). Each frame the current clip advances and writes its values.
/// </summary>
public sealed class Animator : Behaviour
{
    // Copies share the authored states and clips (they are not changed while playing).
    [Authored] private Dictionary<string, (AnimatorParameterType Type, float Value, float Default)> m_Parameters = new(StringComparer.Ordinal);
    [Authored] private List<string> m_ParameterOrder = new();
    [Authored] private List<AnimatorState> m_States = new();
    [Authored] private List<AnimatorTransition> m_AnyState = new();
    // Read every frame in place of the list, which each copy has of its own.
    [Authored] private bool m_HasAnyState;
    [NonCloned] private readonly Dictionary<string, Transform?> m_Paths = new(StringComparer.Ordinal);
    // The current clip's targets, track by track, bound when the clip last changed: a frame reads
    // them without looking each path up again.
    [NonCloned] private AnimationClip? m_BoundClip;
    [NonCloned] private int m_BoundVersion;
    // What a frame reads of the current state and its clip, taken when either last changed.
    [NonCloned] private AnimatorState? m_BoundState;
    [NonCloned] private int m_BoundEdits;
    [NonCloned] private List<AnimatorTransition>? m_Transitions;
    [NonCloned] private float m_StateSpeed;
    [NonCloned] private bool m_Loops;
    [NonCloned] private float m_Length;
    // The first two tracks are held in place, so that a frame reads its targets straight from the
    // animator; any further ones in an array.
    [NonCloned] private Binding m_First;
    [NonCloned] private Binding m_Second;
    [NonCloned] private Binding[] m_More = Array.Empty<Binding>();
    [NonCloned] private int m_BindingCount;
    private AnimatorState? m_Current;
    private float m_Time;

    // A track of the bound clip: its target, its keys (read here, not through the track) and the key
    // it last stood at.
    private struct Binding
    {
        public Transform? Target;
        public object? Keys;
        public AnimationClip.TrackKind Kind;
        public int Key;

        public Binding(Transform? target, AnimationClip.Track track)
        {
            Target = target;
            Kind = track.Kind;
            Keys = Kind switch
            {
                AnimationClip.TrackKind.Position or AnimationClip.TrackKind.Scale => track.VectorKeys,
                AnimationClip.TrackKind.Rotation => track.TurnKeys,
                _ => null,
            };
            Key = track.Ordered ? 1 : -1;
        }
    }

    /// <summary>Playback speed of every state.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorState? CurrentState => m_Current;

    public string? CurrentStateName => m_Current?.Name;

    /// <summary>Seconds into the current state's clip.</summary>
    public float StateTime => m_Time;

    /// <summary>The current state's time over its clip's length (looping clips count their loops).</summary>
    public float NormalizedTime => m_Current?.Clip is { Length: > 0f } clip ? m_Time / clip.Length : 0f;

    public bool IsInState(string name) => m_Current != null && m_Current.Name == name;

    // Parameters.

    public void AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);
    public void AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);
    public void AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);
    public void AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f);

    private void AddParameter(string name, AnimatorParameterType type, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!m_Parameters.ContainsKey(name)) m_ParameterOrder.Add(name);
        m_Parameters[name] = (type, value, value);
    }

    public bool HasParameter(string name) => m_Parameters.ContainsKey(name);

    public int ParameterCount => m_ParameterOrder.Count;

    /// <summary>The parameter at an index, in the order the parameters were added.</summary>
    public AnimatorParameter GetParameter(int index)
    {
        var name = m_ParameterOrder[index];
        var p = m_Parameters[name];
        return new AnimatorParameter(name, p.Type, p.Default);
    }

    /// <summary>Returns one parameter to its default (a trigger is set when its default is on).</summary>
    public void ResetParameter(string name)
    {
        if (!m_Parameters.TryGetValue(name, out var p))
        {
            Log.Warning($"[Animator] \"{Name}\" has no parameter \"{name}\".", this);
            return;
        }
        m_Parameters[name] = (p.Type, p.Default, p.Default);
    }

    /// <summary>The state behaviours of every state, state by state in the order the states were added.</summary>
    public IEnumerable<AnimatorStateBehaviour> StateBehaviours
    {
        get
        {
            foreach (var state in m_States)
                foreach (var b in state.Behaviours) yield return b;
        }
    }

    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    public void SetInt(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f);

    public float GetFloat(string name) => Get(name);
    public int GetInt(string name) => (int)Get(name);
    public bool GetBool(string name) => Get(name) != 0f;

    /// <summary>Every parameter back to its default.</summary>
    public void ResetParameters()
    {
        foreach (var key in m_Parameters.Keys.ToArray())
        {
            var p = m_Parameters[key];
            m_Parameters[key] = (p.Type, p.Default, p.Default);
        }
    }

    private void Set(string name, AnimatorParameterType type, float value)
    {
        if (!m_Parameters.TryGetValue(name, out var p))
        {
            Log.Warning($"[Animator] \"{Name}\" has no parameter \"{name}\".", this);
            return;
        }
        if (p.Type != type)
        {
            Log.Warning($"[Animator] Parameter \"{name}\" of \"{Name}\" is a {p.Type}, not a {type}.", this);
            return;
        }
        m_Parameters[name] = (p.Type, type == AnimatorParameterType.Int ? MathF.Truncate(value) : value, p.Default);
    }

    private float Get(string name)
    {
        if (m_Parameters.TryGetValue(name, out var p)) return p.Value;
        Log.Warning($"[Animator] \"{Name}\" has no parameter \"{name}\".", this);
        return 0f;
    }

    // States.

    /// <summary>Adds a state; the first one added is where the animator starts.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip)
    {
        if (FindState(name) != null) throw new ArgumentException($"The animator already has a state \"{name}\".", nameof(name));
        var state = new AnimatorState(name, clip);
        m_States.Add(state);
        m_Current ??= state;
        return state;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in m_States)
            if (s.Name == name) return s;
        return null;
    }

    /// <summary>A transition taken from whichever state is current.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(destination);
        m_AnyState.Add(t);
        m_HasAnyState = true;
        return t;
    }

    /// <summary>Switches to a state at once, at a normalised time.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var state = FindState(stateName);
        if (state == null)
        {
            Log.Warning($"[Animator] \"{Name}\" has no state \"{stateName}\".", this);
            return;
        }
        Enter(state, normalizedTime);
        Apply();
    }

    /// <summary>Advances by a number of seconds now (frames call this with their delta).</summary>
    public void Step(float deltaTime)
    {
        var state = m_Current;
        if (state == null) return;
        BindIfStale(state);
        // Most states have no way out but their own transitions: no call for them.
        var next = m_HasAnyState || m_Transitions!.Count != 0 ? FindTransition() : null;
        if (next != null) Enter(next.Destination, 0f);
        else m_Time += deltaTime * Speed * m_StateSpeed;
        Apply();
    }

    protected override void OnFrame() => Step(Time.DeltaTime);

    /// <summary>A copy plays on from where the original stands; the bound paths are found again on its own tree.</summary>
    protected internal override void OnCopied(Component source)
    {
        var original = (Animator)source;
        m_Current = original.m_Current;
        m_Time = original.m_Time;
    }

    private void Enter(AnimatorState state, float normalizedTime)
    {
        var previous = m_Current;
        if (previous != null && previous != state)
            foreach (var b in previous.Behaviours) b.OnStateExit(this, previous);
        m_Current = state;
        m_Time = normalizedTime * (state.Clip?.Length ?? 0f);
        if (previous != state)
            foreach (var b in state.Behaviours) b.OnStateEnter(this, state);
    }

    private AnimatorTransition? FindTransition()
    {
        if (m_HasAnyState)
        {
            for (int i = 0; i < m_AnyState.Count; i++)
                if (m_AnyState[i].Destination != m_Current && Passes(m_AnyState[i])) return Fire(m_AnyState[i]);
        }
        var own = m_Current!.Transitions;
        for (int i = 0; i < own.Count; i++)
            if (Passes(own[i])) return Fire(own[i]);
        return null;
    }

    private bool Passes(AnimatorTransition t)
    {
        if (t.HasExitTime && NormalizedTime < t.ExitTime) return false;
        foreach (var c in t.Conditions)
        {
            if (!m_Parameters.TryGetValue(c.Parameter, out var p)) return false;
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => p.Value != 0f,
                AnimatorConditionMode.IfNot => p.Value == 0f,
                AnimatorConditionMode.Greater => p.Value > c.Threshold,
                AnimatorConditionMode.Less => p.Value < c.Threshold,
                AnimatorConditionMode.Equals => p.Value == c.Threshold,
                _ => p.Value != c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    private AnimatorTransition Fire(AnimatorTransition t)
    {
        // Triggers are used up by the transition they fire.
        foreach (var c in t.Conditions)
            if (m_Parameters.TryGetValue(c.Parameter, out var p) && p.Type == AnimatorParameterType.Trigger)
                m_Parameters[c.Parameter] = (p.Type, 0f, p.Default);
        return t;
    }

    private void Apply()
    {
        var state = m_Current;
        if (state == null) return;
        BindIfStale(state);
        if (m_BoundClip == null) return;
        float time = m_Time;
        if (m_Loops) time = Wrap(time, m_Length);
        int count = m_BindingCount;
        if (count == 0) return;
        ApplyTrack(ref m_First, 0, time);
        if (count == 1) return;
        ApplyTrack(ref m_Second, 1, time);
        for (int k = 2; k < count; k++) ApplyTrack(ref m_More[k - 2], k, time);
    }

    private void ApplyTrack(ref Binding binding, int index, float time)
    {
        var target = binding.Target;
        if (target == null) return;
        if (!target.m_Alive)
        {
            target = binding.Target = Resolve(m_BoundClip!.Tracks[index].Path);
            if (target == null) return;
        }
        // A value the target already holds is not written again: its world pose and the caches
        // built from it stay valid.
        switch (binding.Kind)
        {
            case AnimationClip.TrackKind.Position:
            {
                var p = AnimationClip.Track.EvaluateVector(Unsafe.As<AnimationClip.VectorKey[]>(binding.Keys)!, time, ref binding.Key);
                if (!SameBits(p, target.LocalPosition)) target.LocalPosition = p;
                break;
            }
            case AnimationClip.TrackKind.Rotation:
            {
                var q = AnimationClip.Track.EvaluateRotation(Unsafe.As<AnimationClip.TurnKey[]>(binding.Keys)!, time, ref binding.Key).Normalized;
                if (!SameBits(q, target.LocalRotation)) target.SetNormalizedLocalRotation(q);
                break;
            }
            case AnimationClip.TrackKind.Scale:
            {
                var s = AnimationClip.Track.EvaluateVector(Unsafe.As<AnimationClip.VectorKey[]>(binding.Keys)!, time, ref binding.Key);
                if (!SameBits(s, target.LocalScale)) target.LocalScale = s;
                break;
            }
            case AnimationClip.TrackKind.MaterialColor:
            {
                var track = m_BoundClip!.Tracks[index];
                target.SceneObject.GetComponent<Renderer>()?.Material?.SetColor(track.PropertyId, track.Evaluate(time));
                break;
            }
            case AnimationClip.TrackKind.MaterialFloat:
            {
                var track = m_BoundClip!.Tracks[index];
                target.SceneObject.GetComponent<Renderer>()?.Material?.SetFloat(track.PropertyId, track.Evaluate(time).x);
                break;
            }
        }
    }

    /// <summary>
    /// The remainder of a time over a loop's length, the very value <c>time % length</c> gives,
    /// worked out in double precision for the times a loop plays through rather than by the
    /// library's remainder. Below a million loops every step is exact: the quotient's rounding is
    /// far smaller than its distance to the next whole number, so the whole loops it counts are
    /// right, and time less those loops needs fewer bits than a double holds.
    /// </summary>
    internal static float Wrap(float time, float length)
    {
        if (time > 0f && time < length) return time;
        if (time > 0f && time < length * 1048576f)
        {
            double t = time, l = length;
            return (float)(t - Math.Floor(t / l) * l);
        }
        return time % length;
    }

    // Bit for bit, so that a negative zero or a NaN is written as it comes.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.x) == BitConverter.SingleToInt32Bits(b.x)
        && BitConverter.SingleToInt32Bits(a.y) == BitConverter.SingleToInt32Bits(b.y)
        && BitConverter.SingleToInt32Bits(a.z) == BitConverter.SingleToInt32Bits(b.z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool SameBits(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.x) == BitConverter.SingleToInt32Bits(b.x)
        && BitConverter.SingleToInt32Bits(a.y) == BitConverter.SingleToInt32Bits(b.y)
        && BitConverter.SingleToInt32Bits(a.z) == BitConverter.SingleToInt32Bits(b.z)
        && BitConverter.SingleToInt32Bits(a.w) == BitConverter.SingleToInt32Bits(b.w);

    // What the animator took of its state and clip is taken again after another state was entered
    // or any state or clip was edited.
    private void BindIfStale(AnimatorState state)
    {
        if (state != m_BoundState || m_BoundEdits != AnimationClip.s_Edits) Bind(state);
    }

    private void Bind(AnimatorState state)
    {
        m_BoundState = state;
        m_BoundEdits = AnimationClip.s_Edits;
        m_Transitions = state.Transitions;
        m_StateSpeed = state.Speed;
        var clip = state.Clip;
        if (clip == null)
        {
            m_BoundClip = null;
            return;
        }
        m_Loops = clip.Loop && clip.Length > 0f;
        m_Length = clip.Length;
        if (clip == m_BoundClip && m_BoundVersion == clip.Version) return;
        var tracks = clip.Tracks;
        int count = tracks.Count;
        if (m_More.Length != Math.Max(0, count - 2)) m_More = count > 2 ? new Binding[count - 2] : Array.Empty<Binding>();
        for (int k = 0; k < count; k++)
        {
            var binding = new Binding(Resolve(tracks[k].Path), tracks[k]);
            if (k == 0) m_First = binding;
            else if (k == 1) m_Second = binding;
            else m_More[k - 2] = binding;
        }
        if (count < 2) m_Second = default;
        if (count < 1) m_First = default;
        m_BindingCount = count;
        m_BoundClip = clip;
        m_BoundVersion = clip.Version;
    }

    private Transform? Resolve(string path)
    {
        if (path.Length == 0) return Transform;
        if (m_Paths.TryGetValue(path, out var t) && (t == null || t.IsAlive())) return t;
        t = Transform.Find(path);
        m_Paths[path] = t;
        return t;
    }
}
