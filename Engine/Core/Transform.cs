namespace Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of an object, relative to its parent, and the ordered list of its children.
/// World values are cached and recomputed when this transform or one above it changes.
/// </summary>
public class Transform : Component
{
    internal Transform? m_Parent;
    internal readonly List<Transform> m_Children = new();
    // How many children the list holds, read here so that a pass over a tree reads no leaf's list.
    internal int m_ChildCount;

    private Vector3 m_LocalPosition;
    private Quaternion m_LocalRotation = Quaternion.Identity;
    private Vector3 m_LocalScale = Vector3.One;

    private bool m_WorldDirty = true;
    // A transform is only ever clean below a clean parent, so once every child has been marked, a
    // mark need not visit them again until one of them is read (or a child joins, or a caller resets
    // a child's HasChanged). A body moved every step then costs one visit, not one per child.
    private bool m_ChildrenMarked;
    private bool m_HasChanged = true;
    private static int s_WorldStamps;
    // A stamp unique among all transforms, renewed whenever this one or one above it moves, so that
    // caches built from its world pose (a renderer's bounds) can tell whether they still hold.
    internal int m_WorldStamp = ++s_WorldStamps;
    private Matrix4x4 m_LocalToWorld;
    private Quaternion m_WorldRotation;

    /// <summary>Set whenever the transform or an ancestor changes; callers reset it.</summary>
    public bool HasChanged
    {
        get => m_HasChanged;
        set
        {
            m_HasChanged = value;
            if (!value && m_Parent != null) m_Parent.m_ChildrenMarked = false;
        }
    }

    public Transform? Parent
    {
        get => m_Parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.m_Parent != null) t = t.m_Parent;
            return t;
        }
    }

    public int ChildCount => m_Children.Count;

    public Transform GetChild(int index) => m_Children[index];

    /// <summary>The children in sibling order, without allocating.</summary>
    public List<Transform>.Enumerator GetEnumerator() => m_Children.GetEnumerator();

    // Local values.

    public Vector3 LocalPosition
    {
        get => m_LocalPosition;
        set { m_LocalPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => m_LocalRotation;
        set { m_LocalRotation = value.Normalized; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => m_LocalScale;
        set
        {
            if (value.x != m_LocalScale.x || value.y != m_LocalScale.y || value.z != m_LocalScale.z) s_ScaleStamp++;
            m_LocalScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => m_LocalRotation.EulerAngles;
        set => LocalRotation = Quaternion.Euler(value);
    }

    // World values.

    public Vector3 Position
    {
        // A root's world pose is its own: answered without building a matrix that nothing may read
        // (the physics moves every body every step, and most are only asked where they stand).
        get
        {
            if (m_Parent == null) return m_LocalPosition;
            UpdateWorld();
            return new Vector3(m_LocalToWorld.m03, m_LocalToWorld.m13, m_LocalToWorld.m23);
        }
        set => LocalPosition = m_Parent == null ? value : m_Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (m_Parent == null) return m_LocalRotation;
            UpdateWorld();
            return m_WorldRotation;
        }
        set => LocalRotation = m_Parent == null ? value : Quaternion.Inverse(m_Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quaternion.Euler(value);
    }

    /// <summary>The world scale, exact only without skew.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = m_LocalScale;
            for (var p = m_Parent; p != null; p = p.m_Parent) s = Vector3.Scale(s, p.m_LocalScale);
            return s;
        }
    }

    public Matrix4x4 LocalToWorldMatrix { get { UpdateWorld(); return m_LocalToWorld; } }

    public Matrix4x4 WorldToLocalMatrix => LocalToWorldMatrix.Inverse;

    public Vector3 Right { get => Rotation * Vector3.Right; set => Rotation = Quaternion.FromToRotation(Vector3.Right, value); }
    public Vector3 Up { get => Rotation * Vector3.Up; set => Rotation = Quaternion.FromToRotation(Vector3.Up, value); }
    public Vector3 Forward { get => Rotation * Vector3.Forward; set => Rotation = Quaternion.LookRotation(value); }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Puts the transform at a world pose and gives back what it stored, rounding included. A root
    /// stores the pose as it is, so its world matrix is left to be built when something reads it
    /// (the physics moves every body every step, and often nothing reads them before the next).
    /// </summary>
    internal void SetWorldPose(Vector3 position, Quaternion rotation, out Vector3 storedPosition, out Quaternion storedRotation)
    {
        if (m_Parent == null)
        {
            m_LocalPosition = position;
            m_LocalRotation = rotation.Normalized;
            MarkDirty();
            storedPosition = position;
            storedRotation = m_LocalRotation;
            return;
        }
        SetPositionAndRotation(position, rotation);
        storedPosition = Position;
        storedRotation = Rotation;
    }

    /// <summary>The world pose; a root answers from its own values, without building a world matrix nothing else may read.</summary>
    internal void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        if (m_Parent == null)
        {
            position = m_LocalPosition;
            rotation = m_LocalRotation;
            return;
        }
        position = Position;
        rotation = Rotation;
    }

    /// <summary>Sets a local rotation the caller has already normalised, as the setter would store it.</summary>
    internal void SetNormalizedLocalRotation(Quaternion rotation)
    {
        m_LocalRotation = rotation;
        MarkDirty();
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        m_LocalPosition = position;
        m_LocalRotation = rotation.Normalized;
        MarkDirty();
    }

    // Conversions between spaces.

    public Vector3 TransformPoint(Vector3 point) => LocalToWorldMatrix.MultiplyPoint3x4(point);

    public Vector3 InverseTransformPoint(Vector3 point)
    {
        // Undo the chain step by step: stable for zero scale on an axis that is not used.
        var local = m_Parent == null ? point : m_Parent.InverseTransformPoint(point);
        local -= m_LocalPosition;
        local = Quaternion.Inverse(m_LocalRotation) * local;
        return new Vector3(SafeDivide(local.x, m_LocalScale.x), SafeDivide(local.y, m_LocalScale.y), SafeDivide(local.z, m_LocalScale.z));
    }

    /// <summary>Rotates a direction into world space (scale is ignored).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Rotation * direction;

    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(Rotation) * direction;

    /// <summary>Transforms a vector by rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 vector) => LocalToWorldMatrix.MultiplyVector(vector);

    public Vector3 InverseTransformVector(Vector3 vector)
    {
        var local = m_Parent == null ? vector : m_Parent.InverseTransformVector(vector);
        local = Quaternion.Inverse(m_LocalRotation) * local;
        return new Vector3(SafeDivide(local.x, m_LocalScale.x), SafeDivide(local.y, m_LocalScale.y), SafeDivide(local.z, m_LocalScale.z));
    }

    private static float SafeDivide(float value, float by) => by == 0f ? 0f : value / by;

    // Movement helpers.

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.World) Position += translation;
        else Position += TransformDirection(translation);
    }

    public void Rotate(Vector3 eulerAngles, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(eulerAngles);
        if (relativeTo == Space.Self) LocalRotation = m_LocalRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        if (relativeTo == Space.Self) LocalRotation = m_LocalRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        Position = point + q * (Position - point);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.Up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - Position;
        if (dir.SqrMagnitude < 1e-12f) return;
        Rotation = Quaternion.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.Up);

    // Hierarchy.

    /// <summary>Renewed whenever any transform changes parent, so that answers found by walking up the hierarchy can be kept until then.</summary>
    internal static int s_HierarchyStamp;

    /// <summary>
    /// Renewed whenever any transform's scale is set or any parent changes, which are the only ways
    /// a world scale changes: the physics looks for rescaled colliders only when it moved.
    /// </summary>
    internal static int s_ScaleStamp;

    /// <summary>Moves this transform under <paramref name="parent"/> (null for a root), keeping its world pose by default.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == m_Parent) return;
        if (!m_Alive) return;
        if (parent != null)
        {
            if (!parent.m_Alive) throw new ArgumentException("The new parent has been destroyed.", nameof(parent));
            for (var p = parent; p != null; p = p.m_Parent)
                if (p == this) throw new ArgumentException("A transform cannot be parented under itself or its own child.", nameof(parent));
        }

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }

        var obj = m_Object;
        if (m_Parent != null)
        {
            IndexedList.RemoveFromEnd(m_Parent.m_Children, this);
            m_Parent.m_ChildCount = m_Parent.m_Children.Count;
        }
        else obj.m_Scene.RemoveRoot(obj);

        m_Parent = parent;
        s_HierarchyStamp++;
        s_ScaleStamp++;
        if (parent != null)
        {
            parent.m_Children.Add(this);
            parent.m_ChildCount = parent.m_Children.Count;
            parent.m_ChildrenMarked = false;
            var scene = parent.m_Object.m_Scene;
            if (scene != obj.m_Scene) SetSceneRecursive(scene);
        }
        else obj.m_Scene.AddRoot(obj);

        if (worldPositionStays)
        {
            m_LocalRotation = parent == null ? worldRot : (Quaternion.Inverse(parent.Rotation) * worldRot).Normalized;
            m_LocalPosition = parent == null ? worldPos : parent.InverseTransformPoint(worldPos);
            var parentScale = parent == null ? Vector3.One : parent.LossyScale;
            m_LocalScale = new Vector3(SafeDivide(worldScale.x, parentScale.x), SafeDivide(worldScale.y, parentScale.y), SafeDivide(worldScale.z, parentScale.z));
        }
        MarkDirty();
        OnParentChanged();
        obj.RefreshActive();
    }

    /// <summary>Called after the parent changed; derived transforms (UI) recompute their layout.</summary>
    protected virtual void OnParentChanged() { }

    internal void SetSceneRecursive(Scene scene)
    {
        m_Object.m_Scene = scene;
        for (int i = 0; i < m_Children.Count; i++) m_Children[i].SetSceneRecursive(scene);
    }

    public int GetSiblingIndex()
    {
        if (m_Parent != null) return m_Parent.m_Children.IndexOf(this);
        return m_Object.m_Scene.m_Roots.IndexOf(m_Object);
    }

    public void SetSiblingIndex(int index)
    {
        if (m_Parent != null) Move(m_Parent.m_Children, this, index);
        else Move(m_Object.m_Scene.m_Roots, m_Object, index);
        OnSiblingOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Called after this transform moved among its siblings; canvases redraw in the new order.</summary>
    protected virtual void OnSiblingOrderChanged() { }

    private static void Move<T>(List<T> list, T item, int index)
    {
        int from = list.IndexOf(item);
        if (from < 0) return;
        list.RemoveAt(from);
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, item);
    }

    public bool IsChildOf(Transform parent)
    {
        for (var t = this; t != null; t = t.m_Parent)
            if (t == parent) return true;
        return false;
    }

    /// <summary>Finds a descendant by name, or by a path "a/b" of names below this transform.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var child in t.m_Children)
                if (child.m_Object.Name == part) { next = child; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public void DetachChildren()
    {
        for (int i = m_Children.Count - 1; i >= 0; i--) m_Children[i].SetParent(null, true);
    }

    // World cache.

    internal void MarkDirty()
    {
        if (m_WorldDirty && m_HasChanged && m_ChildrenMarked)
        {
            // A root is read without cleaning it (see Position), so a cache built from a root read
            // while dirty must still see this move. Below a dirty parent nothing is read clean.
            m_WorldStamp = ++s_WorldStamps;
            return;
        }
        m_WorldDirty = true;
        m_WorldStamp = ++s_WorldStamps;
        m_HasChanged = true;
        OnTransformChanged();
        if (m_ChildrenMarked) return;
        // Set first: a child read while the others are marked clears it again.
        m_ChildrenMarked = true;
        for (int i = 0; i < m_Children.Count; i++) m_Children[i].MarkDirty();
    }

    /// <summary>Called when this transform or one above it moved; renderers and UI invalidate caches.</summary>
    protected virtual void OnTransformChanged() { }

    /// <summary>
    /// The world rotation worked out from the parent's and this transform's own, as the world values
    /// compose it, without building this transform's world matrix.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal Quaternion ComposedRotation() => m_Parent == null ? m_LocalRotation : ComposedWith(m_Parent.Rotation);

    // The world rotation under a parent turned by parentRotation. The world values pass the parent's
    // cached one, already brought up to date with its matrix.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private Quaternion ComposedWith(Quaternion parentRotation) => (parentRotation * m_LocalRotation).Normalized;

    private void UpdateWorld()
    {
        if (!m_WorldDirty) return;
        var local = Matrix4x4.TRS(m_LocalPosition, m_LocalRotation, m_LocalScale);
        if (m_Parent == null)
        {
            m_LocalToWorld = local;
            m_WorldRotation = m_LocalRotation;
        }
        else
        {
            m_LocalToWorld = m_Parent.LocalToWorldMatrix * local;
            m_WorldRotation = ComposedWith(m_Parent.m_WorldRotation);
        }
        m_WorldDirty = false;
        if (m_Parent != null) m_Parent.m_ChildrenMarked = false;
    }
}
