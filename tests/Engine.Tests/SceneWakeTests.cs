namespace Varn.Engine.Tests;

/// <summary>In its Awake, looks up objects of its scene by name and records what it found.</summary>
public class SceneLookup : Recorder
{
    public static readonly List<string> Found = new();
    public string[] names = [];
    public string deactivate = "";

    protected override void Awake()
    {
        base.Awake();
        foreach (string n in names)
            Found.Add(n + (GameObject.Find(n) is { } go ? (go.GetComponent<Recorder>() is not null ? " found with its component" : " found") : " missing"));
        if (deactivate.Length > 0) GameObject.Find(deactivate)?.SetActive(false);
    }
}

/// <summary>A scene load builds every object first and then wakes them, so an Awake finds the whole scene.</summary>
public class SceneWakeTests : EngineCoreTest
{
    private const string Scene = """
        { "version": 1, "objects": [
            { "name": "first", "components": [ { "type": "SceneLookup", "fields": {
                "names": ["last", "middle", "child", "sleeper", "last/child"], "deactivate": "doomed" } } ] },
            { "name": "middle", "components": [ { "type": "Recorder" } ] },
            { "name": "sleeper", "active": false, "components": [ { "type": "Recorder" } ] },
            { "name": "doomed", "components": [ { "type": "Recorder" } ] },
            { "name": "last", "components": [ { "type": "Recorder" } ],
              "children": [ { "name": "child", "components": [ { "type": "Recorder" } ] } ] } ] }
        """;

    public SceneWakeTests() => SceneLookup.Found.Clear();

    [Fact]
    public void The_first_objects_Awake_finds_the_last_and_wakes_keep_their_order()
    {
        var source = new TemplateSceneSource();
        source.Add("town", Scene);
        SceneManager.AddSource(source);
        SceneManager.LoadScene("town");
        Frames(1);

        Assert.Equal(["last found with its component", "middle found with its component", "child found with its component",
                      "sleeper missing", "last/child found with its component"], SceneLookup.Found);
        // Awake and OnEnable object by object in the scene's order, children after their parent; Start in that order too
        Assert.Equal(["first:Awake", "first:OnEnable", "middle:Awake", "middle:OnEnable", "last:Awake", "last:OnEnable",
                      "child:Awake", "child:OnEnable", "first:Start", "middle:Start", "last:Start", "child:Start"],
            LifeLog.Lines.Where(l => !l.EndsWith(":Update") && !l.EndsWith(":LateUpdate")).ToArray());
        // an object that an earlier Awake switched off does not wake; one built inactive waits for its activation
        Assert.Empty(LifeLog.Of("doomed"));
        Assert.False(GameObject.FindComponent<Recorder>(includeInactive: true) is null);
        Assert.Empty(LifeLog.Of("sleeper"));
    }

    [Fact]
    public void A_template_is_whole_before_its_root_wakes()
    {
        var root = new GameObject("tower");
        var lookup = root.AddComponent<SceneLookup>();
        lookup.names = ["tower(Clone)/top"];
        var top = new GameObject("top");
        top.Transform.SetParent(root.Transform, false);
        top.AddComponent<Recorder>();
        var template = new Template(root);

        template.Instantiate();
        Assert.Equal(["tower(Clone)/top found with its component"], SceneLookup.Found);
    }
}
