using System.Numerics;

namespace Vorn.Engine;

/// <summary>One node of a model: its place under its parent and the meshes it draws.</summary>
public sealed class ModelNode
{
    public ModelNode(string name) => Name = name;

    public string Name { get; }
    public Vector3 LocalPosition = Vector3.Zero;
    public Quaternion LocalRotation = Quaternion.Identity;
    public Vector3 LocalScale = Vector3.One;
    public List<(Mesh Mesh, Material Material)> Parts { get; } = new();
    public List<ModelNode> Children { get; } = new();
}

/// <summary>
/// A model read from a glTF binary file: a tree of nodes with meshes and materials, and animation
/// clips whose tracks name nodes by their path from the model's roots. <see cref="Instantiate"/>
/// builds the tree as scene objects with a <see cref="MeshRenderer"/> per mesh; the clips become
/// the states of an <see cref="Animator"/>. Meshes and materials are shared by every instance
/// (renderers copy a material when it is changed).
/// </summary>
public sealed class Model
{
    public const string KIND = "Model";
    public const string EXTENSION = ".glb";

    public Model(string name) => Name = name;

    public string Name { get; }
    public List<ModelNode> Roots { get; } = new();
    public List<Mesh> Meshes { get; } = new();
    public List<Material> Materials { get; } = new();
    public List<AnimationClip> Clips { get; } = new();
    /// <summary>The state an animator of this model starts in ("idle" when there is one).</summary>
    public string DefaultState { get; set; } = "";

    public AnimationClip? FindClip(string name) => Clips.Find(c => c.Name == name);

    /// <summary>The most nodes a model file may have, and how deep they may nest.</summary>
    public const int MAX_NODES = 4096, MAX_DEPTH = 64;

    /// <summary>Reads a .glb file; null and a reason naming the file when it is not a model we can draw.</summary>
    public static Model? Load(byte[] glb, string name, out string? error) => GltfModelReader.Read(glb, name, out error);

    /// <summary>
    /// Builds the model's nodes under <paramref name="parent"/> (or at the scene's root) and returns the
    /// object of its first root (the only one, in the models we make).
    /// </summary>
    public SceneObject Instantiate(Node? parent = null)
    {
        SceneObject? first = null;
        foreach (var r in Roots)
        {
            var go = Build(r, parent);
            first ??= go;
        }
        return first ?? new SceneObject(Name, parent);
    }

    /// <summary>Builds the nodes under <paramref name="holder"/> and gives it an animator with the clips (when there are any and it has none).</summary>
    public Animator? InstantiateAnimated(Node holder)
    {
        foreach (var r in Roots)
            Build(r, holder);
        if (Clips.Count == 0)
            return holder.SceneObject.GetComponent<Animator>();
        var animator = holder.SceneObject.GetComponent<Animator>() ?? holder.SceneObject.AddComponent<Animator>();
        AddStates(animator);
        return animator;
    }

    /// <summary>Gives an animator a state per clip and this model's default state.</summary>
    public void AddStates(Animator animator)
    {
        animator.AddClipStates(Clips);
        if (animator.DefaultState.Length == 0)
            animator.DefaultState = DefaultState;
    }

    private static SceneObject Build(ModelNode n, Node? parent)
    {
        var go = new SceneObject(n.Name, parent);
        go.Node.LocalPosition = n.LocalPosition;
        go.Node.LocalRotation = n.LocalRotation;
        go.Node.LocalScale = n.LocalScale;
        for (int i = 0; i < n.Parts.Count; i++)
        {
            // a node with several meshes keeps the first and puts the others on children of its own
            var holder = i == 0 ? go : new SceneObject($"{n.Name}_{i}", go.Node);
            var r = holder.AddComponent<MeshRenderer>();
            r.Mesh = n.Parts[i].Mesh;
            r.SharedMaterial = n.Parts[i].Material;
        }
        foreach (var c in n.Children)
            Build(c, go.Node);
        return go;
    }

    public override string ToString() => $"{Name} ({Meshes.Count} meshes, {Clips.Count} clips)";
}

/// <summary>
/// Shows a model: on creation it builds the model's nodes below its own node and, when the model
/// has clips, gives the node an animator with a state per clip. Templates name the model with
/// <c>{"asset": "folder/name.glb"}</c>.
/// </summary>
public sealed class ModelView : Component
{
    public Model? Model;
    /// <summary>Whether to add the animator (off for a still copy of an animated model).</summary>
    public bool Animate = true;
    // copied with the object: a copy already has the nodes, and only its animator's states are made again
    [SerializeField] private bool m_built;

    public Animator? Animator { get; private set; }

    protected internal override void CreateStep() => Build();

    /// <summary>Builds now (it is built on creation otherwise); a second call does nothing.</summary>
    public void Build()
    {
        if (Model == null)
            return;
        if (m_built)
        {
            Animator = GetComponent<Animator>();
            if (Animate && Animator != null && Animator.States.Count == 0)
                Model.AddStates(Animator);
            return;
        }
        m_built = true;
        if (Animate)
            Animator = Model.InstantiateAnimated(Node);
        else
            Model.Instantiate(Node);
    }
}
