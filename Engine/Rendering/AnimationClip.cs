namespace Engine;

/// <summary>
/// A clip of keyframed values authored in code: positions, rotations and scales of the animated
/// object or of a child found by path ("Arm/Hand"), and colours and floats of their renderers'
/// materials. Keys blend linearly (rotations spherically).
/// </summary>
public sealed class AnimationClip
{
    internal enum TrackKind { Position, Rotation, Scale, MaterialColor, MaterialFloat }

    internal sealed class Track
    {
        public TrackKind Kind;
        public string Path = string.Empty;
        public int PropertyId;
        public float[] Times = Array.Empty<float>();
        public Vector4[] Values = Array.Empty<Vector4>();
        // No key time is NaN, so the keys stand in ascending order and a player may start its search
        // at the key it used last.
        public bool Ordered;
        // The keys of a position or scale track, and of a rotation track with the arc into each key
        // from the one before (made once), laid out key by key: a frame reads the two keys it
        // blends from one place.
        public VectorKey[] VectorKeys = Array.Empty<VectorKey>();
        public TurnKey[] TurnKeys = Array.Empty<TurnKey>();

        public void MakeKeys()
        {
            Ordered = true;
            foreach (var t in Times)
                if (float.IsNaN(t)) Ordered = false;
            if (Kind is TrackKind.Position or TrackKind.Scale)
            {
                VectorKeys = new VectorKey[Values.Length];
                for (int i = 0; i < Values.Length; i++)
                    VectorKeys[i] = new VectorKey { Time = Times[i], Value = new Vector3(Values[i].x, Values[i].y, Values[i].z) };
            }
            if (Kind != TrackKind.Rotation) return;
            TurnKeys = new TurnKey[Values.Length];
            for (int i = 0; i < Values.Length; i++)
            {
                TurnKeys[i] = new TurnKey { Time = Times[i], Value = ToRotation(Values[i]) };
                if (i > 0) TurnKeys[i].Arc = new Quaternion.SlerpArc(ToRotation(Values[i - 1]), ToRotation(Values[i]));
            }
        }

        private static Quaternion ToRotation(Vector4 v) => new(v.x, v.y, v.z, v.w);

        /// <summary>A material track's value at a time.</summary>
        public Vector4 Evaluate(float time)
        {
            var times = Times;
            if (time <= times[0]) return Values[0];
            for (int i = 1; i < times.Length; i++)
            {
                if (time > times[i]) continue;
                return Vector4.LerpUnclamped(Values[i - 1], Values[i], Fraction(times[i - 1], times[i], time));
            }
            return Values[^1];
        }

        /// <summary>
        /// A position or scale track's value at a time, starting the search for its keys at the one
        /// found last time (<paramref name="key"/>, kept by the caller; below 0 for keys out of
        /// order, which are searched from the first each time): playing forward, a frame reads the
        /// key it stands in and at most the next ones. The result is the one a search from the first
        /// key gives.
        /// </summary>
        public static Vector3 EvaluateVector(VectorKey[] keys, float time, ref int key)
        {
            if (time <= keys[0].Time) return keys[0].Value;
            int i = Find(keys, time, ref key);
            if (i == keys.Length) return keys[^1].Value;
            ref var a = ref keys[i - 1];
            ref var b = ref keys[i];
            float f = Fraction(a.Time, b.Time, time);
            return new Vector3(a.Value.x + (b.Value.x - a.Value.x) * f, a.Value.y + (b.Value.y - a.Value.y) * f, a.Value.z + (b.Value.z - a.Value.z) * f);
        }

        /// <summary>A rotation track's value at a time (see <see cref="EvaluateVector"/>).</summary>
        public static Quaternion EvaluateRotation(TurnKey[] keys, float time, ref int key)
        {
            if (time <= keys[0].Time) return keys[0].Value;
            int i = Find(keys, time, ref key);
            if (i == keys.Length) return keys[^1].Value;
            ref var b = ref keys[i];
            return b.Arc.At(Mathf.Clamp01(Fraction(keys[i - 1].Time, b.Time, time)));
        }

        private static float Fraction(float from, float to, float time)
        {
            float span = to - from;
            return span <= 0f ? 1f : (time - from) / span;
        }

        // The first key after the first whose time is not before the given one (the key the time
        // blends into), or the key count when the time is past them all. The time is past the first key.
        private static int Find<TKey>(TKey[] keys, float time, ref int key) where TKey : struct, ITimedKey
        {
            int n = keys.Length;
            int i = key;
            if ((uint)(i - 1) < (uint)(n - 1))
            {
                // Every key up to one the time is past lies before it too.
                if (time > keys[i].Time)
                {
                    do i++; while (i < n && time > keys[i].Time);
                }
                else if (i > 1 && !(time > keys[i - 1].Time))
                {
                    i = 1;
                    while (i < n && time > keys[i].Time) i++;
                }
            }
            else
            {
                i = 1;
                while (i < n && time > keys[i].Time) i++;
            }
            if (key >= 0) key = i < n ? i : n - 1;
            return i;
        }
    }

    internal interface ITimedKey
    {
        float Time { get; }
    }

    internal struct VectorKey : ITimedKey
    {
        public float Time;
        public Vector3 Value;
        readonly float ITimedKey.Time => Time;
    }

    internal struct TurnKey : ITimedKey
    {
        public float Time;
        public Quaternion Value;
        public Quaternion.SlerpArc Arc;
        readonly float ITimedKey.Time => Time;
    }

    private readonly List<Track> m_Tracks = new();

    public AnimationClip(string name) { Name = name; }

    public string Name { get; }

    private bool m_Loop;

    /// <summary>Whether the clip starts again at its end; otherwise it holds its last values.</summary>
    public bool Loop
    {
        get => m_Loop;
        set
        {
            m_Loop = value;
            s_Edits++;
        }
    }

    // Counts the changes to every clip and state that players read each frame (a track added,
    // looping switched, a state's clip or speed set), so that a player keeps what it read of its
    // state and clip, without reading them, until one happens.
    internal static int s_Edits;

    /// <summary>Seconds up to the last key.</summary>
    public float Length { get; private set; }

    internal List<Track> Tracks => m_Tracks;

    // Counts the tracks added, so that players bound to the clip see a new one.
    internal int Version { get; private set; }

    public AnimationClip AddPosition(string path, params (float Time, Vector3 Value)[] keys) =>
        Add(TrackKind.Position, path, 0, keys, v => new Vector4(v.x, v.y, v.z, 0));

    public AnimationClip AddRotation(string path, params (float Time, Quaternion Value)[] keys) =>
        Add(TrackKind.Rotation, path, 0, keys, q => new Vector4(q.x, q.y, q.z, q.w));

    public AnimationClip AddScale(string path, params (float Time, Vector3 Value)[] keys) =>
        Add(TrackKind.Scale, path, 0, keys, v => new Vector4(v.x, v.y, v.z, 0));

    public AnimationClip AddMaterialColor(string path, string property, params (float Time, Color Value)[] keys) =>
        Add(TrackKind.MaterialColor, path, Shader.PropertyToID(property), keys, c => (Vector4)c);

    public AnimationClip AddMaterialFloat(string path, string property, params (float Time, float Value)[] keys) =>
        Add(TrackKind.MaterialFloat, path, Shader.PropertyToID(property), keys, f => new Vector4(f, 0, 0, 0));

    private AnimationClip Add<T>(TrackKind kind, string path, int property, (float Time, T Value)[] keys, Func<T, Vector4> pack)
    {
        if (keys == null || keys.Length == 0) throw new ArgumentException("A track needs at least one key.", nameof(keys));
        var sorted = ((float Time, T Value)[])keys.Clone();
        Array.Sort(sorted, (a, b) => a.Time.CompareTo(b.Time));
        var track = new Track { Kind = kind, Path = path ?? string.Empty, PropertyId = property, Times = new float[sorted.Length], Values = new Vector4[sorted.Length] };
        for (int i = 0; i < sorted.Length; i++)
        {
            track.Times[i] = sorted[i].Time;
            track.Values[i] = pack(sorted[i].Value);
        }
        track.MakeKeys();
        m_Tracks.Add(track);
        Length = MathF.Max(Length, sorted[^1].Time);
        Version++;
        s_Edits++;
        return this;
    }
}
