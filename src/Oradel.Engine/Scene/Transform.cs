using System.Numerics;

namespace Oradel.Engine;

/// <summary>Placement of a scene object relative to its parent, and the tree of objects.</summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public string Name => SceneObject.Name;
    public Transform? Parent { get; private set; }
    public int ChildCount => _children.Count;
    public IReadOnlyList<Transform> Children => _children;
    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }
    /// <summary>
    /// Normalized on each write, so rounding errors from many small rotations do not build up in
    /// the length.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set => _localRotation = Quaternion.Normalize(value); }
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    public Vector3 LocalEulerAngles
    {
        get => Engine.EulerAngles.FromQuaternion(_localRotation);
        set => _localRotation = Engine.EulerAngles.ToQuaternion(value);
    }

    /// <summary>
    /// With row vectors the leftmost matrix acts first: scale, then rotation, then translation. A
    /// scale of 2 and a position of (5,0,0) take the point (1,0,0) to (7,0,0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local to world, for row vectors (System.Numerics convention).</summary>
    public Matrix4x4 LocalToWorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorldMatrix;

    /// <summary>
    /// A zero scale on an axis leaves the matrix without an inverse; the identity is returned then,
    /// and points pass through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Vector3.Transform(_localPosition, Parent.LocalToWorldMatrix);
        // Under an unrotated, unscaled parent at (10,0,0), a world position of (12,0,0) is stored
        // as (2,0,0).
        set => _localPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        // Undoes the getter's product: world is parent times local, so the parent's inverse goes
        // on the left.
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Engine.EulerAngles.FromQuaternion(Rotation);
        set => Rotation = Engine.EulerAngles.ToQuaternion(value);
    }

    /// <summary>
    /// Multiplies axis by axis up the parents and takes no account of rotation: (3,1,1) under
    /// (2,1,1) gives (6,1,1).
    /// </summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    /// <summary>
    /// Uses rotation alone, so unlike TransformPoint the result is free of position and scale and
    /// keeps its length.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Rotates by an angle in degrees about an axis given in world or in local space.</summary>
    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        var q = Quaternion.CreateFromAxisAngle(MathEx.Normalized(axis), angle * MathEx.Deg2Rad);
        // The right-hand factor acts first, so q on the right turns about the object's own axes
        // and q on the left about world axes.
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Engine.EulerAngles.ToQuaternion(eulers);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Turns position and rotation by an angle in degrees about a world axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.CreateFromAxisAngle(MathEx.Normalized(axis), angle * MathEx.Deg2Rad);
        // Turns the offset from the point, then adds the point back. About the origin and the Y
        // axis, 90 degrees take (1,0,0) to (0,0,-1).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var forward = MathEx.Normalized(worldTarget - Position);
        // With no direction to face, the present rotation is kept.
        if (forward == Vector3.Zero) return;
        Rotation = LookRotation(forward, worldUp);
    }

    /// <summary>The rotation whose forward (+z) is the given direction and whose up leans to worldUp.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 worldUp)
    {
        var f = MathEx.Normalized(forward);
        // Up cross forward gives right. For forward +Z and up +Y, r is +X and u comes out as +Y,
        // which is the identity rotation.
        var r = Vector3.Cross(worldUp, f);
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(Vector3.UnitX, f).LengthSquared() > 1e-10f ? Vector3.Cross(Vector3.UnitY, f) : Vector3.UnitX;
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Rows are the images of the unit axes (row-vector convention).
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Moves this object under a new parent; with worldPositionStays its world placement is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // Climbs from the new parent; meeting this transform would mean a loop, and walks up the
        // tree would never end. The check comes before any change, so a throw leaves the tree as
        // it was.
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");

        var wasActive = SceneObject.ActiveInHierarchy;
        // Read before Detach, because the world values depend on the old parent.
        Vector3 position = Position, scale = LossyScale;
        Quaternion rotation = Rotation;

        Detach();
        AttachTo(parent);

        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
            // The local scale is the kept world scale divided by the new parent's: 6 under a
            // parent of 2 becomes 3.
            var parentScale = Parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
        }
        // Comes last so that enable and disable steps see the final parent and placement.
        SceneObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>
    /// A divisor near zero returns the first value undivided, which avoids an infinite scale.
    /// </summary>
    private static float Divide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Hangs a detached transform under a parent (or the scene root) keeping its local placement.</summary>
    internal void AttachTo(Transform? parent)
    {
        // Adds at the end of the siblings and removes nothing, so the transform must be detached
        // first or it would stand in two lists.
        if (parent is null) SceneObject.Scene.AddRoot(SceneObject);
        else { parent._children.Add(this); Parent = parent; }
    }

    /// <summary>
    /// Leaves the transform in neither list, with its local values and scene unchanged, until
    /// AttachTo places it again.
    /// </summary>
    internal void Detach()
    {
        if (Parent is null) SceneObject.Scene.RemoveRoot(SceneObject);
        else Parent._children.Remove(this);
        Parent = null;
    }

    public int GetSiblingIndex() => Siblings.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var siblings = Siblings;
        siblings.Remove(this);
        // The index counts after the removal: in A, B, C, moving A to 1 gives B, A, C. Clamping
        // lets int.MaxValue mean last.
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Returns the live list, not a copy, so SetSiblingIndex changes the real order.
    /// </summary>
    private List<Transform> Siblings => Parent?._children ?? SceneObject.Scene.RootTransforms;

    /// <summary>A descendant by name or by a path of names such as "Player/3DCamera"; inactive objects included.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            // Looks at direct children only, so a name without a slash does not find a grandchild.
            // Among equal names the first is followed, with no return to try the next.
            current = current._children.FirstOrDefault(c => c.Name == part);
            if (current is null) return null;
        }
        return current;
    }

    /// <summary>
    /// Also true for the transform itself, since the climb starts there.
    /// </summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (t == ancestor) return true;
        return false;
    }

    /// <summary>This transform and every descendant, parents before children, in sibling order.</summary>
    public IEnumerable<Transform> SelfAndDescendants()
    {
        // Gathered at once, in one list: nested iterators cost every object a step per level above it, and the
        // frame loop walks the whole scene three times a frame.
        var all = new List<Transform>();
        Gather(this, all);
        return all;
    }

    private static void Gather(Transform transform, List<Transform> into)
    {
        into.Add(transform);
        foreach (var child in transform._children) Gather(child, into);
    }
}
