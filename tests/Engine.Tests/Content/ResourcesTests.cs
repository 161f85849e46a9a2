/*
 * Checks the path-based resource registry with raw bytes, embedded files and object templates.
 * Each test registers something and reads it back through the static Resources class, while an
 * engine loop lives for the length of the test.
 */
using System.Text;
using Engine;

namespace Engine.Tests;

public sealed class ResourcesTests : IDisposable
{
    readonly EngineLoop mEngine = new();
    /// <summary>
    /// The registry is static, so a fresh prefix keeps the paths of different tests apart.
    /// </summary>
    readonly string mPrefix = $"tests/{Guid.NewGuid():N}";

    public void Dispose() => mEngine.Dispose();

    [Fact]
    public void Registered_resources_load_by_path_with_or_without_extension_and_as_each_form()
    {
        // The byte order mark takes 3 bytes in UTF-8 and the JSON 7. Text loads drop the mark,
        // while LoadBytes returns all 10 bytes.
        Resources.Register($"{mPrefix}/config.json", Encoding.UTF8.GetBytes("\uFEFF{\"a\":1}"));
        Assert.Equal("{\"a\":1}", Resources.LoadText($"{mPrefix}/config.json"));
        Assert.Equal("{\"a\":1}", Resources.Load<TextAsset>($"{mPrefix}/config")!.Text);
        Assert.Equal("config", Resources.Load<TextAsset>($"{mPrefix}/config")!.Name);
        // A leading slash is accepted and makes no difference.
        Assert.Equal(10, Resources.LoadBytes($"/{mPrefix}/config.json")!.Length);
        Assert.Null(Resources.Load<GameObject>($"{mPrefix}/config"));
        Assert.Null(Resources.Load<TextAsset>($"{mPrefix}/missing"));
        // Removing the path without its extension also removes the entry registered with one.
        Assert.True(Resources.Unregister($"{mPrefix}/config"));
        Assert.False(Resources.Contains($"{mPrefix}/config.json"));
    }

    [Fact]
    public void Embedded_resources_of_an_assembly_are_served_under_their_logical_names()
    {
        Resources.RegisterEmbedded(typeof(ResourcesTests).Assembly, "fixtures/");
        Assert.Equal("象棋", Resources.LoadText("greeting")?.Trim());
    }

    [Fact]
    public void A_template_registered_as_resource_instantiates_without_running_its_own_hooks()
    {
        var journal = new List<string>();
        // The journal is static and must be set before the template is created, or a hook that ran
        // then would go unnoticed.
        Probe.CurrentJournal = journal;
        var template = GameObject.CreateTemplate("Prefab", typeof(Probe));
        Resources.Register($"{mPrefix}/Prefab", template);
        Assert.Empty(journal);

        var loaded = Resources.Load<GameObject>($"{mPrefix}/Prefab")!;
        var copy = EngineObject.Instantiate(loaded);

        Assert.True(template.IsTemplate);
        Assert.False(copy.IsTemplate);
        // The journal was empty after registration, so these entries come from instantiating the
        // copy.
        Assert.Equal(["Prefab.Awake", "Prefab.OnEnable"], journal);
    }
}
