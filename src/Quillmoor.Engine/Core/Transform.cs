using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. The world is left-handed:
/// x right, y up, z forward; a positive angle about y turns to the right seen from above.
/// </summary>
public sealed class Transform
{
    // Made when the first child comes: most objects (every placed cube) never have one.
    private List<Transform>? _children;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    // The world matrix is kept only for objects that need one worked out: a root standing unrotated and unscaled (every
    // placed cube) has its translation for a world matrix, made when asked, and carries no 64 bytes for it.
    private CachedMatrix? _localToWorld;
    private bool _worldDirty = true;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => (IReadOnlyList<Transform>?)_children ?? [];

    /// <summary>Raised after the world placement of this transform changed (also when a parent moved).</summary>
    public event Action<Transform>? Changed;

    /// <summary>Bumped on every change of the world placement; cheap change detection for caches.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkChanged(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkChanged(); }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring any skew that rotated parents would add.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Row-vector matrix: scale, then rotation, then translation, then the parent's.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (Parent is null && _localRotation.IsIdentity && _localScale == Vector3.One)
                return Matrix4x4.CreateTranslation(_localPosition);
            var cached = _localToWorld ??= new CachedMatrix();
            if (_worldDirty)
            {
                var local = Matrix4x4.CreateScale(_localScale)
                    * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
                cached.Value = Parent is null ? local : local * Parent.LocalToWorld;
                _worldDirty = false;
            }
            return cached.Value;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocal);

    /// <summary>Rotates a direction from local to world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    /// <summary>Rotates a direction from world to local space; scale does not apply.</summary>
    public Vector3 InverseTransformDirection(Vector3 worldDirection) =>
        Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    /// <summary>Turns the transform about its own vertical axis; positive degrees turn right seen from above.</summary>
    public void RotateAboutUp(float degrees) =>
        LocalRotation = _localRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>Turns the transform so that its forward axis points at <paramref name="worldPoint"/>.</summary>
    public void LookAt(Vector3 worldPoint)
    {
        var direction = worldPoint - Position;
        if (direction.LengthSquared() < 1e-12f)
            return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(direction), Vector3.UnitY);
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
            return;
        for (var ancestor = parent; ancestor is not null; ancestor = ancestor.Parent)
        {
            if (ancestor == this)
                throw new InvalidOperationException($"{SceneObject} cannot become a child of its own descendant.");
        }
        var worldPosition = Position;
        var worldRotation = Rotation;
        var wasRoot = Parent is null;
        var wasActive = SceneObject.ActiveInHierarchy;
        Parent?._children?.Remove(this);
        Parent = parent;
        if (parent is not null)
        {
            (parent._children ??= []).Add(this);
            SceneObject.SiblingOrder = SceneObject.NextSiblingOrder();
        }
        if (wasRoot && parent is not null)
            SceneObject.Scene.RemoveRoot(SceneObject);
        else if (!wasRoot && parent is null)
            SceneObject.Scene.AddRoot(SceneObject);
        if (parent is not null && parent.SceneObject.Scene != SceneObject.Scene)
            SceneObject.MoveToScene(parent.SceneObject.Scene);
        if (worldPositionStays)
        {
            _localPosition = parent is null ? worldPosition : parent.InverseTransformPoint(worldPosition);
            _localRotation = parent is null ? worldRotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRotation);
        }
        SceneObject.Scene.Graph.Registry.HierarchyChanged();
        if (SceneObject.ActiveInHierarchy != wasActive)
            SceneObject.NotifyActivityMoved();
        MarkChanged();
    }

    internal void DetachFromParentForDestroy(Transform parent)
    {
        parent._children?.Remove(this);
        Parent = null;
    }

    private void MarkChanged()
    {
        _worldDirty = true;
        Version++;
        SceneObject.TransformMoved();
        Changed?.Invoke(this);
        if (_children is null)
            return;
        foreach (var child in _children)
            child.MarkChanged();
    }

    private sealed class CachedMatrix
    {
        public Matrix4x4 Value;
    }
}
