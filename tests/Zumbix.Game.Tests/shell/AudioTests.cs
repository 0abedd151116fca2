/*
 * Runs the music, the volumes and the sound effects in a headless host and reads the results from
 * its play log, the audio sources and the settings file on disk. AudioFixture builds the run: a
 * data folder, a captured log, the host and a few small scenes that create the audio managers when
 * loaded. The three test classes each own a fixture; a test opens a scene, steps frames and
 * compares what was played or stored. Managers are reached through static instances, so a scene
 * must be loaded, or the controller made, before they are used. Only one fixture runs at a time
 * within a test, and a restart closes the old one before opening the next on the same folder.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Shell;
using Zumbix.Game.Shell.Audio;
using Zumbix.Game.Shell.Scenes;

namespace Zumbix.Game.Tests.Sounds;

/// <summary>
/// A headless run with small scenes: menu scenes with a canvas only, play scenes whose canvas holds
/// the board's panel tagged "GamePanel". The music tracks are the real ones, made once per test run
/// on worker threads; a test waits for that task, never for the clock.
/// </summary>
public sealed class AudioFixture : IDisposable
{
    /// <summary>
    /// The names matter, since the music is chosen by scene: Classic gets GameMusic0, LevelScene
    /// GameMusic1 and TodayScene GameMusic2, while Sandbox has no track of its own.
    /// </summary>
    public static readonly string[] PlayScenes = { "Classic", "LevelScene", "TodayScene", "Sandbox" };
    public static readonly string[] MenuScenes = { "MainMenu", "LevelMenu" };

    public readonly string dataDir;
    /// <summary>
    /// Also serves as its own lock: the log callback adds to it and Logged reads it under the same
    /// lock, as lines may arrive from worker threads.
    /// </summary>
    public readonly List<string> logs = new();
    public readonly HeadlessHost h;
    private readonly LogCapture sink;

    public AudioFixture(string? dataDir = null, string? storeJson = null)
    {
        // A random part in the name keeps runs from sharing a folder; passing an existing folder
        // continues with its stored settings.
        this.dataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "zumbix-audio-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(this.dataDir);
        // Written before the platform services are made on this folder, so that they find it. Null
        // leaves a file from an earlier run as it is, while an empty string writes an empty file.
        if (storeJson != null) File.WriteAllText(StorePath, storeJson);
        sink = new LogCapture(hostless: false, onLine: (_, m) => { lock (logs) logs.Add(m); });
        h = sink.Attach(new HeadlessHost());
        // Comes after the host, whose window and renderer it needs, and before any scene loads,
        // because the audio managers read their volumes through it.
        GameContext.current.platform = new PlatformServices(this.dataDir, "1.0.0", "en", h.backend.Window, h.backend.Renderer) { launchExternal = false, files = { lockstep = true } };
        foreach (var s in PlayScenes) h.host.scenes.Register(s, _ => PlayScene());
        foreach (var s in MenuScenes) h.host.scenes.Register(s, _ => MenuScene());
    }

    public string StorePath => Path.Combine(dataDir, "prefs.json");
    public MusicController Music => MusicController.instance.NotNull();
    public SettingsHolder Settings => SettingsHolder.instance.NotNull();
    /// <summary>
    /// Holds music tracks and effects in one list, in the order they started, which is why the
    /// effect tests filter the track names out.
    /// </summary>
    public List<string> Played => h.host.audio.PlayLog;

    private static void MenuScene()
    {
        SceneKit.Canvas();
        AudioManagers.Ensure();
    }

    private static void PlayScene()
    {
        var canvas = SceneKit.Canvas();
        AudioManagers.Ensure();
        var board = Ui.Node("GamePanel", canvas.transform, Vector3.Zero, new Vector2(720, 1280));
        // The tag marks the board: a panel put inside this node leaves the game track alone, and
        // one put beside it on the canvas brings in the menu track.
        board.tag = "GamePanel";
    }

    /// <summary>Loads a scene, lets the tracks be made and checks that its music plays.</summary>
    public void Open(string scene)
    {
        h.host.scenes.LoadNow(scene);
        h.Step(2);
        TracksMade();
        // Stops a test at once with a clear message, so that later checks do not fail for want of
        // music.
        Assert.True(Music.tracksReady && Music.source.NotNull().clip != null, "the music never started");
    }

    /// <summary>
    /// Waits (with a limit) for the shared synthesis the controller started, then steps the frame in
    /// which the controller takes the tracks.
    /// </summary>
    public void TracksMade()
    {
        // Wait returns false when the limit passes and throws if the synthesis itself failed. It
        // blocks real time, while the frame after it is simulated.
        Assert.True(MusicTracks.Load().Wait(TimeSpan.FromSeconds(60)), "the tracks were not made in time");
        h.Step();
    }

    public GameObject Canvas => GameObject.FindWithTag("Canvas").NotNull();

    /// <summary>
    /// Reads the file anew at each call, so it shows what has reached the disk and not what the
    /// running game holds in memory.
    /// </summary>
    public KeyValueStore StoreOnDisk() => new(StorePath);

    public bool Logged(string part) { lock (logs) return logs.Any(l => l.Contains(part)); }

    /// <summary>Ends the run and keeps the data folder for the next one.</summary>
    public void Close()
    {
        // Disposing the host writes out settings still waiting for the disk. The log capture goes
        // second so that lines from the shutdown are still caught.
        h.Dispose();
        sink.Dispose();
    }

    public void Dispose()
    {
        Close();
        // Failing to delete the folder is ignored, so a leftover file cannot turn a passed test
        // into a failed one.
        try { Directory.Delete(dataDir, true); } catch { }
    }
}

public sealed class MusicTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts with a fresh
    /// folder and host.
    /// </summary>
    private readonly AudioFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_panel_over_a_classic_game_plays_the_menu_track_until_it_has_left()
    {
        f.Open("Classic");
        Assert.Equal("GameMusic0", f.Music.source.NotNull().clip?.name);
        Assert.Equal(new[] { "GameMusic0" }, f.Played);

        var panel = SettingsPanel.Template().Instantiate(f.Canvas.transform);
        Assert.Equal("GameMusic0", f.Music.source.clip?.name);
        // Opening a panel does not switch the track on the spot; the check runs in the next frame,
        // as the unchanged name above shows.
        f.h.Step();
        Assert.Equal("MenuMusic", f.Music.source.clip?.name);
        Assert.False(f.Music.gamePanelState);

        // the re-check runs in the frame the slide ends, while the panel is still in the tree
        panel.GetComponent<PanelDisplayControl>().NotNull().Hide();
        // The looks at 0.45 and 0.55 seconds enclose the end of the slide: the menu track plays as
        // long as the panel is there, and the game track returns once it is gone.
        f.h.StepSeconds(0.45f);
        Assert.Equal("MenuMusic", f.Music.source.clip?.name);
        f.h.StepSeconds(0.1f);
        Assert.False(panel.alive);
        Assert.Equal("GameMusic0", f.Music.source.clip?.name);
        Assert.True(f.Music.gamePanelState);
        // One entry for each switch: a re-check that finds the right track already playing must
        // not start it again.
        Assert.Equal(new[] { "GameMusic0", "MenuMusic", "GameMusic0" }, f.Played);
    }

    [Fact]
    public void An_overlay_inside_the_board_leaves_the_game_track_playing()
    {
        f.Open("Classic");
        var board = GameObject.FindWithTag("GamePanel").NotNull();
        // The same panel as in the other tests, but with the board as its parent instead of the
        // canvas.
        SettingsPanel.Template().Instantiate(board.transform);
        f.h.Step(3);
        Assert.Equal("GameMusic0", f.Music.source.NotNull().clip?.name);
        Assert.Single(f.Played);
    }

    [Fact]
    public void Two_panels_opened_in_one_frame_are_checked_once_and_both_must_leave()
    {
        f.Open("Classic");
        var a = SettingsPanel.Template().Instantiate(f.Canvas.transform);
        var b = SettingsPanel.Template().Instantiate(f.Canvas.transform);
        f.h.Step();
        // A single MenuMusic entry for two panels shows that they did not each start the track.
        Assert.Equal(new[] { "GameMusic0", "MenuMusic" }, f.Played);
        a.GetComponent<PanelDisplayControl>().NotNull().Hide();
        f.h.StepSeconds(0.7f);
        // The second panel is still open, so the first one leaving must not bring the game track
        // back.
        Assert.Equal("MenuMusic", f.Music.source.NotNull().clip?.name);
        b.GetComponent<PanelDisplayControl>().NotNull().Hide();
        f.h.StepSeconds(0.7f);
        Assert.Equal("GameMusic0", f.Music.source.clip?.name);
    }

    /// <summary>
    /// The last value says whether the track starts anew, seen as one more entry in the play log.
    /// LevelScene to LevelScene keeps GameMusic1 running and the count stays the same; Classic to
    /// LevelScene changes tracks and adds one.
    /// </summary>
    [Theory]
    [InlineData("LevelScene", "LevelMenu", "MenuMusic", true)]
    [InlineData("LevelScene", "LevelScene", "GameMusic1", false)]
    [InlineData("MainMenu", "TodayScene", "GameMusic2", true)]
    [InlineData("Classic", "LevelScene", "GameMusic1", true)]
    [InlineData("MainMenu", "LevelMenu", "MenuMusic", false)]
    // a play scene of no known mode keeps the game track chosen last
    [InlineData("Classic", "Sandbox", "GameMusic0", false)]
    public void Changing_scene_switches_the_track_only_when_it_must(string from, string to, string track, bool restarted)
    {
        f.Open(from);
        // Counted after the first scene's music has started, so that start is not taken for a
        // restart.
        var before = f.Played.Count;
        f.h.host.scenes.LoadNow(to);
        f.h.Step(3);
        Assert.Equal(track, f.Music.source.NotNull().clip?.name);
        Assert.Equal(restarted ? before + 1 : before, f.Played.Count);
        Assert.Equal(to, f.Music.mySceneName);
    }

    [Fact]
    public void The_controller_is_made_once_and_outlives_scene_changes()
    {
        f.Open("MainMenu");
        var first = f.Music;
        f.h.host.scenes.LoadNow("Classic");
        f.h.Step(2);
        Assert.Same(first, f.Music);
        Assert.Single(f.h.host.Roots, r => r.name == "MusicController");
        // A second controller removes its own object by the next frame and leaves the first one
        // registered as the instance.
        var extra = new GameObject("Second").AddComponent<MusicController>();
        f.h.Step();
        Assert.False(extra.gameObject.alive);
        Assert.Same(first, MusicController.instance);
    }

    [Fact]
    public void A_controller_made_before_any_scene_logs_the_initial_scene_and_keeps_the_music()
    {
        var mc = MusicController.Ensure();
        Assert.Null(mc.mySceneName);
        // The scene loads before the tracks are awaited, so the controller has to remember which
        // one is wanted and start it when they arrive.
        f.h.host.scenes.LoadNow("MainMenu");
        Assert.True(f.Logged("this is initial scene MainMenu"));
        Assert.Equal("MainMenu", mc.mySceneName);
        f.TracksMade();
        Assert.NotNull(mc.source.NotNull().clip);
        Assert.Equal("MenuMusic", mc.source.clip.NotNull().name);
    }
}

public sealed class VolumeTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Restart replaces it; Dispose then cleans up the latest run, whose
    /// folder is the same one.
    /// </summary>
    private AudioFixture f = new();

    public void Dispose() => f.Dispose();

    private void Restart(string? storeJson = null)
    {
        // Close and not Dispose, which would delete the folder the next run has to read.
        f.Close();
        f = new AudioFixture(f.dataDir, storeJson);
    }

    [Fact]
    public void A_first_start_stores_the_default_volume_under_both_keys()
    {
        f.h.host.scenes.LoadNow("MainMenu");
        f.h.Step(2);
        var d = f.Settings.defaultVolume;
        Assert.Equal(d, f.Settings.musicVolume);
        Assert.Equal(d, f.Settings.soundVolume);
        var disk = f.StoreOnDisk();
        // The fallback of -1 is no possible volume, so a key missing from the file cannot pass for
        // a stored default.
        Assert.Equal(d, disk.GetFloat(f.Settings.musicVolumeKey, -1), 4);
        Assert.Equal(d, disk.GetFloat(f.Settings.soundVolumeKey, -1), 4);
        Assert.Equal(d, SFXController.instance.NotNull().source.NotNull().volume, 4);
        Assert.Equal(d, f.Music.source.NotNull().volume, 4);
    }

    [Fact]
    public void Moving_the_music_slider_to_a_quarter_sets_every_music_source_at_once_and_lasts()
    {
        f.Open("MainMenu");
        // An extra source with its own VolumeController shows that a change reaches any source
        // registered for music, not just the controller's.
        var other = new GameObject("Jukebox").AddComponent<AudioSource>();
        other.gameObject.AddComponent(new VolumeController { volumeItem = VolumeItem.Music });
        SettingsPanel.Template().Instantiate(f.Canvas.transform);
        // The panel has to finish sliding in before the slider's place in the world is worked out.
        f.h.StepSeconds(0.6f);
        Assert.Equal(0.8f, other.volume, 4);

        var slider = GameObject.Find("MusicSlider").NotNull().GetComponent<Slider>().NotNull();
        // Starts at the left edge, half the width left of the centre, and goes a quarter of the
        // width to the right: on a slider 400 wide that is -200 + 100 = -100.
        var world = slider.transform.TransformPoint(new Vector2(-slider.transform.size.X / 2 + slider.transform.size.X * 0.25f, 0));
        f.h.ClickWorld(world);

        var v = f.Settings.musicVolume;
        // Two decimals suffice here, as the click may land slightly beside the exact quarter. The
        // value actually set is then used for the closer checks that follow.
        Assert.Equal(0.25f, v, 2);
        Assert.Equal(v, GameContext.current.platform.NotNull().store.GetFloat(f.Settings.musicVolumeKey), 5);
        Assert.Equal(v, f.Music.source.NotNull().volume, 5);
        Assert.Equal(v, other.volume, 5);
        Assert.Equal(0.8f, SFXController.instance.NotNull().source.NotNull().volume, 4);

        // Memory changes at once but the file waits for saveDelay, so time must pass before the
        // disk is read.
        f.h.StepSeconds(f.Settings.saveDelay + 0.05f);
        Assert.Equal(v, f.StoreOnDisk().GetFloat("musicVolume", -1), 5);
        Restart();
        f.Open("MainMenu");
        Assert.Equal(v, f.Music.source.volume, 5);
        Assert.Equal(0.8f, SFXController.instance.NotNull().source.NotNull().volume, 4);
    }

    [Fact]
    public void A_change_still_waiting_for_the_disk_is_written_when_the_game_closes()
    {
        f.Open("MainMenu");
        f.Settings.SetSoundVolume(0.1f);
        Assert.Equal(0.1f, SFXController.instance.NotNull().source.NotNull().volume, 5);
        // No frame has been stepped since the change, so the delayed save has not run and the file
        // still holds the default.
        Assert.Equal(0.8f, f.StoreOnDisk().GetFloat("soundVolume", -1), 4);
        // Ends the host alone, so the folder survives for the check below. The fixture disposes
        // the host again after the test, so a second Dispose must be harmless.
        f.h.Dispose();
        Assert.Equal(0.1f, f.StoreOnDisk().GetFloat("soundVolume", -1), 5);
    }

    [Fact]
    public void The_sliders_follow_a_volume_changed_elsewhere()
    {
        f.Open("MainMenu");
        SettingsPanel.Template().Instantiate(f.Canvas.transform);
        f.h.Step(2);
        var music = GameObject.Find("MusicSlider").NotNull().GetComponent<Slider>().NotNull();
        var sound = GameObject.Find("SoundSlider").NotNull().GetComponent<Slider>().NotNull();
        Assert.Equal(0.8f, music.value, 4);
        f.Settings.SetMusicVolume(0.6f);
        // Zero is a real setting, silence, and must not be treated as a missing value.
        f.Settings.SetSoundVolume(0f);
        f.h.Step();
        Assert.Equal(0.6f, music.value, 4);
        Assert.Equal(0f, sound.value, 4);
        Assert.Equal(0f, SFXController.instance.NotNull().source.NotNull().volume);
    }

    /// <summary>
    /// Each volume is judged alone: "loud" costs the music its value while the sound keeps 0.6.
    /// Numbers outside the range, such as 7 and -1, count as broken too, and so do an overflowing
    /// 1e400 and null. A repeated key or broken JSON spoils the whole file, so both volumes fall
    /// back to 0.8. A null logPart means that no log line is checked, not that none may appear.
    /// </summary>
    [Theory]
    [InlineData("{\"musicVolume\":0.3,\"soundVolume\":0.6}", 0.3f, 0.6f, null)]
    [InlineData("{\"musicVolume\":\"loud\",\"soundVolume\":0.6}", 0.8f, 0.6f, "unusable")]
    [InlineData("{\"musicVolume\":7,\"soundVolume\":-1}", 0.8f, 0.8f, "unusable")]
    [InlineData("{\"musicVolume\":1e400,\"soundVolume\":null}", 0.8f, 0.8f, "unusable")]
    [InlineData("{\"musicVolume\":0.3,\"musicVolume\":0.4}", 0.8f, 0.8f, "unreadable")]
    [InlineData("[0.3, 0.6]", 0.8f, 0.8f, null)]
    [InlineData("", 0.8f, 0.8f, null)]
    [InlineData("{{{ not json", 0.8f, 0.8f, "unreadable")]
    public void Stored_volumes_are_used_and_broken_ones_fall_back_to_the_default(string store, float music, float sound, string? logPart)
    {
        Restart(store);
        f.Open("MainMenu");
        Assert.Equal(music, f.Music.source.NotNull().volume, 4);
        Assert.Equal(sound, SFXController.instance.NotNull().source.NotNull().volume, 4);
        if (logPart != null) Assert.True(f.Logged(logPart), "no log line says the stored volume was not used");
        // The values in use are also what the file now holds, so a broken entry has been replaced
        // by the default.
        var disk = f.StoreOnDisk();
        Assert.Equal(music, disk.GetFloat("musicVolume", -1), 4);
        Assert.Equal(sound, disk.GetFloat("soundVolume", -1), 4);
    }
}

public sealed class SoundEffectTests : IDisposable
{
    private readonly AudioFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(SoundSFX.Win)]
    [InlineData(SoundSFX.Lose)]
    [InlineData(SoundSFX.Draw)]
    [InlineData((SoundSFX)25)]
    [InlineData((SoundSFX)(-1))]
    public void Win_Lose_Draw_and_unknown_effects_play_nothing(SoundSFX sound)
    {
        f.h.host.scenes.LoadNow("Classic");
        f.h.Step();
        // Music names are left out, because a track may start at any point of the test and would
        // upset the count.
        var before = f.Played.Count(n => n != "MenuMusic" && !n.StartsWith("GameMusic", StringComparison.Ordinal));
        SFXController.instance.NotNull().PlaySoundFX(sound);
        // A known effect played afterwards shows that the controller still works; being the one
        // new entry, it also proves that the call before it added nothing.
        SFXController.instance.PlaySoundFX(SoundSFX.Drop);
        var effects = f.Played.Where(n => n != "MenuMusic" && !n.StartsWith("GameMusic", StringComparison.Ordinal)).ToList();
        Assert.Equal(before + 1, effects.Count);
        Assert.Equal("Drop", effects[^1]);
    }

    [Fact]
    public void Effects_play_at_the_sound_volume_on_a_machine_without_sound()
    {
        f.h.host.scenes.LoadNow("Classic");
        f.h.Step(2);
        Assert.False(f.h.host.audio.Ready);
        f.Settings.SetSoundVolume(0.25f);
        Assert.Equal(0.25f, SFXController.instance.NotNull().source.NotNull().volume);
        SFXController.instance.PlaySoundFX(SoundSFX.Explosion);
        SFXController.instance.PlaySoundFX(SoundSFX.Explosion);
        // Both explosions of one frame are logged, although no sound device is ready: the limit of
        // one per frame does not apply to this effect.
        Assert.Equal(2, f.Played.Count(n => n == "Explosion"));
    }

    /// <summary>
    /// The numbers are the log count after two calls in one frame and after a third call in the
    /// next. Line sounds give 1 and then 2, as the repeat is dropped; Drop has no such limit and
    /// gives 2 and then 3.
    /// </summary>
    [Theory]
    [InlineData(SoundSFX.LineSweep, 1, 2)]
    [InlineData(SoundSFX.Sumlet, 1, 2)]
    [InlineData(SoundSFX.CascadeStep, 1, 2)]
    [InlineData(SoundSFX.Drop, 2, 3)]
    public void Lines_clearing_together_ring_once_a_frame(SoundSFX sound, int sameFrame, int afterNextFrame)
    {
        f.h.host.scenes.LoadNow("Classic");
        f.h.Step(2);
        var sfx = SFXController.instance.NotNull();
        // A cascade step is played through a method of its own, which takes a step number; the
        // other effects go by their enum value. In all cases the log uses the enum name.
        void Play() { if (sound == SoundSFX.CascadeStep) sfx.PlayCascadeStep(2); else sfx.PlaySoundFX(sound); }
        Play();
        Play();
        Assert.Equal(sameFrame, f.Played.Count(n => n == sound.ToString()));
        f.h.Step();
        Play();
        Assert.Equal(afterNextFrame, f.Played.Count(n => n == sound.ToString()));
    }
}
