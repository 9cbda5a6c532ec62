/*
 * Checks node lookup, component queries, transform replacement, sibling order and singleton
 * creation against one small tree. xUnit builds a new instance for each test case, so the driver
 * and the tree are made afresh by the field initializer and the constructor, and Dispose ends the
 * driver afterwards. The tree has an inactive branch whose leaf shares its name with a leaf in the
 * active branch, which is how the tests tell queries that see inactive nodes from those that do
 * not. Nodes and singletons are reached through static members, so the tests depend on a driver
 * starting with an empty world.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Time;

namespace Engine.Tests.Scene;

[Collection(EngineWorld.Name)]
public sealed class QueryTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the driver is in place before the
    /// first node is made.
    /// </summary>
    private readonly HeadlessDriver _driver = new();
    private readonly Node _ui, _loading, _text, _notice;

    public QueryTests()
    {
        // UI ─ UILoading ─ Text_Loading
        //    └ UINotice (inactive) ─ Text_Loading
        _ui = new Node("UI");
        _loading = new Node("UILoading", _ui);
        _text = new Node("Text_Loading", _loading);
        _notice = new Node("UINotice", _ui);
        // No field keeps this leaf; tests reach it as child 0 of the notice node.
        new Node("Text_Loading", _notice).AddComponent<Passive>();
        // Switching off the parent is enough to hide the leaf below it from the queries that skip
        // inactive nodes.
        _notice.SetActive(false);
        _ui.AddComponent<Passive>();
        _text.AddComponent<Passive>();
    }

    public void Dispose() => _driver.Dispose();

    /// <summary>
    /// A bare name matches at any depth, while a path is followed from a root and may begin with a
    /// slash. Two leaves are called Text_Loading, and the bare name must give the active one. The
    /// reported path has no leading slash.
    /// </summary>
    [Theory]
    [InlineData("UI/UILoading/Text_Loading", false, "UI/UILoading/Text_Loading")]
    [InlineData("/UI/UILoading", false, "UI/UILoading")]
    [InlineData("Text_Loading", false, "UI/UILoading/Text_Loading")]
    [InlineData("UI/UINotice/Text_Loading", false, null)]
    [InlineData("UI/UINotice/Text_Loading", true, "UI/UINotice/Text_Loading")]
    [InlineData("UINotice", true, "UI/UINotice")]
    [InlineData("UI/Missing", true, null)]
    [InlineData("UILoading", false, "UI/UILoading")]
    public void Find_takes_names_and_paths(string query, bool includeInactive, string? expected) =>
        Assert.Equal(expected, Node.Find(query, includeInactive)?.path);

    [Fact]
    public void FindChild_walks_relative_paths_through_inactive_nodes()
    {
        Assert.Same(_text, _ui.FindChild("UILoading/Text_Loading"));
        Assert.NotNull(_ui.FindChild("UINotice/Text_Loading"));
        Assert.Null(_ui.FindChild("UILoading/Nope"));
    }

    [Fact]
    public void Component_queries_respect_inactive_nodes_unless_asked()
    {
        // The two are on the root and the active leaf; the third, counted next, sits under the
        // inactive notice node.
        Assert.Equal(2, _ui.GetComponentsInChildren<Passive>().Count);
        Assert.Equal(3, _ui.GetComponentsInChildren<Passive>(includeInactive: true).Count);
        Assert.Same(_text.GetComponent<Passive>(), _text.GetComponentInParent<Passive>());
        var hiddenText = _notice.GetChild(0);
        // Inactive nodes are skipped on the way up, active ancestors are not.
        Assert.Same(_ui.GetComponent<Passive>(), hiddenText.GetComponentInParent<Passive>());
        Assert.Same(hiddenText.GetComponent<Passive>(), hiddenText.GetComponentInParent<Passive>(includeInactive: true));
        // The leaf's own component counts along with the root's; UILoading between them has none.
        Assert.Equal(2, _text.GetComponentsInParent<Passive>().Count);
        Assert.Null(_notice.GetComponentInChildren<Passive>());
        Assert.NotNull(_notice.GetComponentInChildren<Passive>(includeInactive: true));
        // Asking for the base type matches the transform ahead of the Passive that was added
        // later.
        Assert.IsType<Transform>(_text.GetComponent(typeof(Component)));
    }

    public sealed class WideTransform : Transform
    {
        public float width = 100;
    }

    [Fact]
    public void A_transform_subclass_replaces_the_transform_and_keeps_its_values()
    {
        // The parent offset and scale differ from the defaults so that world and local values
        // cannot be confused. The leaf's world position is 10 + 2 × 1 = 12 on x and 2 × 1 = 2 on
        // y. Setting world x to 20 later must give local x (20 - 10) / 2 = 5.
        _loading.transform.localPosition = new Vector3(10, 0, 0);
        _loading.transform.localScale = new Vector3(2, 2, 2);
        _text.transform.localPosition = new Vector3(1, 1, 0);
        var wide = _text.AddComponent<WideTransform>();
        Assert.Same(wide, _text.transform);
        Assert.Single(_text.GetComponents<Transform>());
        Assert.Equal(new Vector3(1, 1, 0), wide.localPosition);
        Assert.Equal(new Vector3(12, 2, 0), wide.position);
        wide.position = new Vector3(20, 0, 0);
        Assert.Equal(new Vector3(5, 0, 0), wide.localPosition);
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        _notice.SetSiblingIndex(0);
        Assert.Equal(["UINotice", "UILoading"], _ui.children.Select(c => c.name));
        _notice.SetAsLastSibling();
        Assert.Equal(1, _notice.GetSiblingIndex());
    }

    public sealed class Service : Component
    {
        public static int awakeCount;
        protected override void Awake() => awakeCount++;
    }

    public sealed class SelfRegistering : Component
    {
        protected override void Awake() => Singleton<SelfRegistering>.Register(this);
    }

    [Fact]
    public void Singleton_creates_its_node_on_first_use_and_again_after_destruction()
    {
        // The counter is static and outlives a test instance, so it is set back before counting.
        Service.awakeCount = 0;
        var first = Singleton<Service>.Instance;
        Assert.Same(first, Singleton<Service>.Instance);
        Assert.Equal("Service", first.node.name);
        Assert.Same(first.node, Node.Find("Service"));
        Assert.Equal(1, Service.awakeCount);

        Node.Destroy(first.node);
        _driver.Step();
        // This reads current because Instance would create a new service and hide whether the old
        // one was forgotten.
        Assert.Null(Singleton<Service>.current);
        Assert.NotSame(first, Singleton<Service>.Instance);

        // Awake runs during AddComponent and registers the component, so Instance returns it and
        // makes no node of its own.
        var made = new Node("Elsewhere").AddComponent<SelfRegistering>();
        Assert.Same(made, Singleton<SelfRegistering>.Instance);
    }

    [Fact]
    public void A_new_driver_forgets_the_previous_world()
    {
        var old = Singleton<Service>.Instance;
        // The second driver starts while the first still exists. The using declaration disposes it
        // at the end of the method, before Dispose reaches the first one.
        using var fresh = new HeadlessDriver();
        Assert.Null(Node.Find("UI"));
        Assert.Null(Singleton<Service>.current);
        Assert.NotSame(old, Singleton<Service>.Instance);
    }
}
