using System.Numerics;

namespace Elementa.Engine;

/// <summary>
/// Position, rotation and scale of an object and its place in the hierarchy. Every object has one.
/// World y grows upwards. Draw order in the world: sorting layer, then sorting order, then world z
/// (a higher z is further back; the camera looks along +z).
/// Rotations are Euler angles in degrees applied z, then x, then y; 2D uses z only.
/// </summary>
public sealed class Transform : Component
{
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _dirty = true;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>The top of this transform's hierarchy.</summary>
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (kept as given, so 720 stays 720).</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set { _localEuler = value; MarkDirty(); }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get { var m = LocalToWorld; return new Vector3(m.M41, m.M42, m.M43); }
        set
        {
            if (_parent == null) LocalPosition = value;
            else LocalPosition = _parent.InverseTransformPoint(value);
        }
    }

    /// <summary>World rotation; exact for rotations about z (angles add up along the parent chain).</summary>
    public Vector3 EulerAngles
    {
        get => _parent == null ? _localEuler : _parent.EulerAngles + _localEuler;
        set => LocalEulerAngles = _parent == null ? value : value - _parent.EulerAngles;
    }

    /// <summary>Product of the scales along the parent chain (ignores rotation shear).</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Matrix4x4 LocalMatrix
    {
        get
        {
            const float D = MathF.PI / 180f;
            var m = Matrix4x4.CreateScale(_localScale);
            if (_localEuler != Vector3.Zero)
                m *= Matrix4x4.CreateFromYawPitchRoll(_localEuler.Y * D, _localEuler.X * D, _localEuler.Z * D);
            m.M41 += _localPosition.X; m.M42 += _localPosition.Y; m.M43 += _localPosition.Z;
            return m;
        }
    }

    /// <summary>Local-to-world matrix (row vectors: world = local × M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty)
            {
                _world = _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;
                _dirty = false;
                _inverseValid = false;
            }
            return _world;
        }
    }

    private Matrix4x4 _inverse;
    private bool _inverseValid;

    /// <summary>World-to-local matrix (kept until the transform or a parent changes).</summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            var m = LocalToWorld;
            if (!_inverseValid)
            {
                _inverse = Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
                _inverseValid = true;
            }
            return _inverse;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public void Translate(Vector3 delta) => LocalPosition += delta;

    private void MarkDirty()
    {
        if (_dirty) return; // descendants of a dirty transform are dirty already
        _dirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null = a root of its scene).
    /// With <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent != null && (parent == this || parent.IsChildOf(this)))
        {
            Runtime.Log.Warning("Cannot parent " + Name + " under its own descendant " + parent.Name);
            return;
        }
        var worldPos = Position;
        var worldEuler = EulerAngles;
        var worldScale = LossyScale;
        var scene = GameObject.Scene;

        if (_parent != null) _parent._children.Remove(this);
        else scene?.RemoveRoot(GameObject);
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else (scene ?? Runtime.Scenes.CreationScene).AddRoot(GameObject);

        _dirty = false; MarkDirty();
        if (worldPositionStays)
        {
            if (parent == null) { _localPosition = worldPos; _localEuler = worldEuler; _localScale = worldScale; }
            else
            {
                _localEuler = worldEuler - parent.EulerAngles;
                var ps = parent.LossyScale;
                _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
                _localPosition = Vector3.Zero;
                MarkDirty();
                _localPosition = parent.InverseTransformPoint(worldPos);
            }
            MarkDirty();
        }
        GameObject.HierarchyChanged();
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public bool IsChildOf(Transform other)
    {
        for (var t = _parent; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string name)
    {
        if (name.Contains('/', StringComparison.Ordinal))
        {
            Transform? t = this;
            foreach (var part in name.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                t = t.Find(part);
                if (t == null) return null;
            }
            return t;
        }
        for (int i = 0; i < _children.Count; i++) if (_children[i].GameObject.Name == name) return _children[i];
        return null;
    }

    public int GetSiblingIndex()
    {
        if (_parent != null) return _parent._children.IndexOf(this);
        return GameObject.Scene?.RootIndexOf(GameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { GameObject.Scene?.SetRootIndex(GameObject, index); return; }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    internal void DetachFromParentForDestroy()
    {
        if (_parent != null) { _parent._children.Remove(this); _parent = null; }
        else GameObject.Scene?.RemoveRoot(GameObject);
    }
}
