using System.Collections;
using Zumbix.Engine;
using Zumbix.Engine.Tests.Support;

namespace Zumbix.Engine.Tests.Scenes;

public sealed class SceneRegistryTests : EngineTest
{
    private readonly List<(string from, string to)> changes = new();

    public SceneRegistryTests()
    {
        host.scenes.Register("menu", _ => Make("menuRoot").AddComponent(new Probe(log, "menu")));
        host.scenes.Register("game", s => Make($"gameRoot {s.buildIndex}").AddComponent(new Probe(log, "game")));
        host.scenes.activeSceneChanged += (a, b) => changes.Add((a.name ?? "", b.name));
        host.scenes.LoadNow("menu");
        log.Clear();
        changes.Clear();
    }

    [Fact]
    public void A_load_happens_at_the_end_of_the_frame_after_end_of_frame_waits()
    {
        var menu = GameObject.Find("menuRoot").NotNull().GetComponent<Probe>().NotNull();
        IEnumerator AtEnd() { yield return WaitForEndOfFrame.Instance; log.Add("end of frame"); }
        menu.onUpdate = () =>
        {
            if (Time.frameCount != 2) return;
            SceneManager.LoadScene("game");
            menu.StartCoroutine(AtEnd());
            log.Add($"requested, active {SceneManager.GetActiveScene().name}");
        };
        h.Step(2);
        Assert.Equal(new[]
        {
            "menu.Start", "menu.Update", "menu.LateUpdate",
            "menu.Update", "requested, active menu", "menu.LateUpdate",
            "end of frame", "menu.OnDisable", "menu.OnDestroy", "game.Awake", "game.OnEnable",
        }, log);
        Assert.Equal(new Scene("game", 1), SceneManager.GetActiveScene());
        Assert.Equal(new[] { ("menu", "game") }, changes);
        Assert.NotNull(GameObject.Find("gameRoot 1"));
        Assert.Null(GameObject.Find("menuRoot"));
    }

    [Fact]
    public void Persistent_objects_and_their_children_survive_and_keep_running()
    {
        var keeper = Make("keeper");
        var child = Make("child", keeper.transform);
        var p = child.AddComponent(new Probe(log, "kept"));
        GameObject.DontDestroyOnLoad(child);
        SceneManager.LoadScene(1);
        h.Step();
        Assert.False(keeper.destroyed);
        Assert.True(keeper.persistent);
        Assert.Contains(keeper, host.Roots);
        var before = p.updates;
        h.Step();
        Assert.Equal(before + 1, p.updates);
        Assert.DoesNotContain("kept.OnDestroy", log);
    }

    [Fact]
    public void Objects_of_the_old_scene_stop_their_routines_and_calls()
    {
        var menu = GameObject.Find("menuRoot").NotNull().GetComponent<Probe>().NotNull();
        var ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        menu.StartCoroutine(Tick());
        menu.Invoke(() => log.Add("late call"), 0.5f);
        SceneManager.LoadScene("game");
        h.Step();
        var seen = ticks;
        h.StepSeconds(1);
        Assert.Equal(seen, ticks);
        Assert.DoesNotContain("late call", log);
    }

    [Fact]
    public void The_last_request_of_a_frame_wins()
    {
        SceneManager.LoadScene("game");
        SceneManager.LoadScene("menu");
        h.Step();
        Assert.Equal("menu", SceneManager.GetActiveScene().name);
        Assert.Equal(new[] { ("menu", "menu") }, changes);
        Assert.False(host.scenes.LoadPending);
    }

    [Fact]
    public void A_destroy_asked_for_while_the_old_scene_is_torn_down_still_happens()
    {
        var keeper = Make("keeper");
        GameObject.DontDestroyOnLoad(keeper);
        GameObject.Find("menuRoot").NotNull().GetComponent<Probe>().NotNull().onDestroy = () => GameObject.Destroy(keeper);
        SceneManager.LoadScene("game");
        h.Step();
        Assert.True(keeper.destroyed);
        Assert.DoesNotContain(keeper, host.Roots);
    }

    [Theory]
    [InlineData("nowhere", -1)]
    [InlineData(null, 7)]
    public void Loading_an_unknown_scene_is_logged_and_changes_nothing(string? name, int index)
    {
        if (name != null) SceneManager.LoadScene(name); else SceneManager.LoadScene(index);
        h.Step();
        Assert.Equal("menu", SceneManager.GetActiveScene().name);
        Assert.Empty(changes);
        Assert.Contains(logLines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void Names_are_unique_and_build_indices_follow_registration()
    {
        Assert.Throws<ArgumentException>(() => host.scenes.Register("menu", _ => { }));
        Assert.Equal(2, host.scenes.Count);
        Assert.True(host.scenes.Has("game"));
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
    }

    [Fact]
    public void A_failing_builder_is_logged_and_the_scene_still_becomes_active()
    {
        host.scenes.Register("broken", _ => throw new InvalidOperationException("no level"));
        SceneManager.LoadScene("broken");
        h.Step();
        Assert.Equal("broken", SceneManager.GetActiveScene().name);
        Assert.True(Logged(LogLevel.Error, "no level"));
    }
}
