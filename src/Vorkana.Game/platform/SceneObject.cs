using System.Numerics;

namespace Vorkana.Game.Platform;

/// <summary>
/// One object of the scene graph: a name, a parent, ordered children, an active flag, a local
/// position / scale / z rotation and components. World objects live under <see cref="Scene.World"/>
/// (units: board cells), interface objects under <see cref="Scene.Canvas"/> (units: canvas pixels).
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];
    private Vector3 localPosition;
    private Vector3 localScale = Vector3.One;
    private float localRotation;
    private bool activeSelf = true;
    private bool activeInHierarchy;
    private readonly bool isRoot;

    public SceneObject(Scene scene, string name)
        : this(scene, name, false)
    {
    }

    internal SceneObject(Scene scene, string name, bool isRoot)
    {
        Scene = scene;
        Name = name;
        this.isRoot = isRoot;
        activeInHierarchy = isRoot;
    }

    public Scene Scene { get; }

    public string Name { get; set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    public bool Destroyed { get; private set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>On itself and every parent up to a scene root.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>Whether this object sits in the interface canvas rather than the world.</summary>
    public bool InCanvas
    {
        get
        {
            var o = this;
            while (o.Parent is not null)
            {
                o = o.Parent;
            }
            return ReferenceEquals(o, Scene.Canvas);
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (localPosition != value)
            {
                localPosition = value;
                Scene.Touch();
            }
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (localScale != value)
            {
                localScale = value;
                Scene.Touch();
            }
        }
    }

    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set
        {
            if (localRotation != value)
            {
                localRotation = value;
                Scene.Touch();
            }
        }
    }

    /// <summary>The 2D part of the local-to-world transform (row vectors, as System.Numerics has it).</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = Matrix3x2.CreateScale(localScale.X, localScale.Y)
                * Matrix3x2.CreateRotation(localRotation * (MathF.PI / 180f))
                * Matrix3x2.CreateTranslation(localPosition.X, localPosition.Y);
            return Parent is null ? m : m * Parent.WorldMatrix;
        }
    }

    /// <summary>World position; z adds up the chain without scaling.</summary>
    public Vector3 Position
    {
        get
        {
            var p = Parent is null ? new Vector2(localPosition.X, localPosition.Y)
                : Vector2.Transform(new Vector2(localPosition.X, localPosition.Y), Parent.WorldMatrix);
            return new Vector3(p, WorldZ);
        }
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
                return;
            }
            Matrix3x2.Invert(Parent.WorldMatrix, out var inv);
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(p, value.Z - Parent.WorldZ);
        }
    }

    private float WorldZ => localPosition.Z + (Parent?.WorldZ ?? 0f);

    /// <summary>The product of the scales up the chain (rotation ignored).</summary>
    public Vector2 WorldScale
    {
        get
        {
            var s = new Vector2(localScale.X, localScale.Y);
            return Parent is null ? s : s * Parent.WorldScale;
        }
    }

    public float WorldRotation => localRotation + (Parent?.WorldRotation ?? 0f);

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? 0;

    public void SetAsLastSibling()
    {
        if (Parent is not null && Parent.children[^1] != this)
        {
            Parent.children.Remove(this);
            Parent.children.Add(this);
            Scene.Touch();
        }
    }

    /// <summary>Moves this object to position <paramref name="index"/> among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            return;
        }
        Parent.children.Remove(this);
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
        Scene.Touch();
    }

    public void SetActive(bool active)
    {
        if (activeSelf == active)
        {
            return;
        }
        activeSelf = active;
        RefreshActive();
        Scene.Touch();
    }

    public void SetParent(SceneObject? parent, bool keepWorldPosition = false)
    {
        if (isRoot)
        {
            throw new InvalidOperationException("a scene root has no parent");
        }
        var world = Position;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (keepWorldPosition)
        {
            Position = world;
        }
        RefreshActive();
        Scene.Touch();
    }

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.IsAttached)
        {
            throw new InvalidOperationException("component already attached");
        }
        component.Attach(this);
        components.Add(component);
        Scene.Register(component);
        if (activeInHierarchy)
        {
            Scene.Wake(component);
        }
        Scene.Touch();
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
            {
                return t;
            }
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            if (o.GetComponent<T>() is { } t)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>The direct child with exactly this name, or null.</summary>
    public SceneObject? Child(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Looks up a descendant by child path such as "Content/Coins/Text"; null when absent.</summary>
    public SceneObject? Find(string path)
    {
        var o = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            o = o.Child(part);
            if (o is null)
            {
                return null;
            }
        }
        return o;
    }

    /// <summary>The path from the scene root, for messages and layout references.</summary>
    public string Path => Parent is null ? "/" + Name : Parent.Path + "/" + Name;

    /// <summary>Destroys this object, its children and their components at once.</summary>
    public void Destroy()
    {
        if (Destroyed || isRoot)
        {
            return;
        }
        var wasActive = activeInHierarchy;
        Parent?.children.Remove(this);
        Parent = null;
        MarkDestroyed(wasActive);
        Scene.Touch();
    }

    private void MarkDestroyed(bool wasActive)
    {
        for (var i = children.Count - 1; i >= 0; i--)
        {
            children[i].MarkDestroyed(wasActive && children[i].activeSelf);
        }
        if (wasActive)
        {
            activeInHierarchy = false;
            foreach (var c in components)
            {
                if (c.awoken)
                {
                    Scene.Guard(c, static x => x.OnActiveChanged(false), "OnDisable");
                }
            }
        }
        Destroyed = true;
        activeInHierarchy = false;
        foreach (var c in components)
        {
            Scene.Guard(c, static x => x.OnDestroyed(), "OnDestroyed");
            Scene.Unregister(c);
        }
        Scene.Tweens.Kill(this);
        Scene.Sequences.KillTarget(this);
    }

    private void RefreshActive()
    {
        var now = activeSelf && !Destroyed && (Parent?.activeInHierarchy ?? isRoot);
        if (now == activeInHierarchy)
        {
            return;
        }
        activeInHierarchy = now;
        foreach (var c in components)
        {
            if (now && !c.awoken)
            {
                Scene.Wake(c);
            }
            else if (c.awoken)
            {
                Scene.Guard(c, now ? static x => x.OnActiveChanged(true) : static x => x.OnActiveChanged(false), "OnActiveChanged");
            }
        }
        // Children may be added or removed by the callbacks above; walk a stable count.
        for (var i = 0; i < children.Count; i++)
        {
            children[i].RefreshActive();
        }
    }

    /// <summary>
    /// A copy of a template object and its subtree under <paramref name="parent"/>. References
    /// between the template's own objects and components are pointed at their copies, as a
    /// prefab copy would have them; references outside the template are kept.
    /// </summary>
    public static SceneObject Instantiate(SceneObject template, SceneObject parent, bool? active = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = template.CloneTree(map);
        foreach (var c in copy.AllComponents())
        {
            Cloning.Remap(c, map);
        }
        copy.activeSelf = active ?? template.activeSelf;
        copy.SetParent(parent);
        return copy;
    }

    private SceneObject CloneTree(Dictionary<object, object> map)
    {
        var copy = new SceneObject(Scene, Name)
        {
            localPosition = localPosition,
            localScale = localScale,
            localRotation = localRotation,
            activeSelf = activeSelf,
        };
        map[this] = copy;
        foreach (var c in components)
        {
            var cc = c.CloneFor(copy);
            map[c] = cc;
            copy.components.Add(cc);
            Scene.Register(cc);
        }
        foreach (var child in children)
        {
            var cc = child.CloneTree(map);
            cc.Parent = copy;
            copy.children.Add(cc);
        }
        return copy;
    }

    /// <summary>Every component in this subtree, depth first.</summary>
    public IEnumerable<Component> AllComponents()
    {
        foreach (var c in components)
        {
            yield return c;
        }
        foreach (var child in children)
        {
            foreach (var c in child.AllComponents())
            {
                yield return c;
            }
        }
    }

    public override string ToString() => Path;
}
