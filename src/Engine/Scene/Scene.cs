namespace Engine.Scene;

/// <summary>A set of root nodes loaded together. <see cref="SceneManager.LoadScene"/> replaces the active one.</summary>
public sealed class Scene
{
    internal readonly List<Node> roots = new();

    internal Scene(string name) => this.name = name;

    public string name { get; }
    public bool isLoaded { get; internal set; } = true;
    public IReadOnlyList<Node> rootNodes => roots;
}
