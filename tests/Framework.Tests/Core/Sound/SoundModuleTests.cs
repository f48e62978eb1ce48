/*
 * Runs the sound module against real bundle files made from generated WAV clips, with loads
 * finishing on pool threads and playback driven by a fake clock. SoundRig packs the clips, creates
 * the modules and offers two ways to advance. Pump, Settle and Flush run zero-length frames, in
 * which loads answer but no clip or fade moves; the driver's own steps move playback. A typical
 * test requests a sound, settles, and then inspects sources, callbacks, log entries and bundle
 * reference counts.
 */
using Vantor.Engine;
using static Vantor.SoundModule;

namespace Vantor.Tests;

/// <summary>
/// A load module over a small generated bundle set (WAV clips) and a sound module, stepped on the
/// fake clock with the silent audio backend.
/// </summary>
internal sealed class SoundRig
{
    public readonly HeadlessDriver D;
    public readonly LoadModule Load;
    public readonly SoundModule Sound;
    public readonly LogProbe Log;

    // folder → (file, seconds)
    private static readonly (string Folder, string File, double Seconds)[] Clips =
    {
        ("sound/new", "Click.wav", 0.5),
        ("sound/new", "Rain.wav", 2.0),
        ("sound/voice/npc/en", "Hello.wav", 2.0),
        ("sound/voice/page/en", "Page1.wav", 0.5),
        ("sound/voice/page/de", "Page1.wav", 0.5),
        ("sound/music/theme", "Theme.wav", 3.0),
        ("sound/music/battle", "Battle.wav", 3.0),
    };

    /// <summary>
    /// The bundles must lie in the unpack folder before Load.Init runs. The optional callback comes
    /// after the files are written and before any module is constructed, so a test can set state
    /// such as Config.Instance that the modules will find.
    /// </summary>
    public SoundRig(Action? beforeModules = null)
    {
        D = HeadlessDriver.Start();
        Log = new LogProbe();
        PathDef.Init();
        var content = Path.Combine(Application.PersistentDataPath, "content-src");
        foreach (var (folder, file, seconds) in Clips)
        {
            Directory.CreateDirectory(Path.Combine(content, folder));
            File.WriteAllBytes(Path.Combine(content, folder, file), Wav(seconds));
        }
        Directory.CreateDirectory(PathDef.UNPACK_DATA_PATH);
        // Packing turns a folder into a bundle named after its path: "sound/music/theme" becomes
        // "sound_music_theme.vantor3d", the form that RefCount expects.
        foreach (var b in ContentPacker.Pack(content))
            File.WriteAllBytes(Path.Combine(PathDef.UNPACK_DATA_PATH, b.Name), b.Bytes);
        beforeModules?.Invoke();

        TaskManager.Instance.Init(new SceneObject("TaskHost").AddComponent<TaskBehaviour>());
        Load = new LoadModule();
        Sound = new SoundModule();
        ModuleManager.UseInstance(new ModuleManager(Load, new LuaModule(), Sound));
        // This hook is what updates the load module, once a frame and in zero-length frames too.
        // Pump and Settle rely on it to bring finished reads back.
        TestHooks.Add(FramePhase.EarlyUpdate, () => Load.Update(Time.DeltaTime));
        Load.Init();
        D.StepUntil(() => Load.IsInit, 100);
    }

    /// <summary>A 16-bit mono PCM WAV of the given length.</summary>
    public static byte[] Wav(double seconds, int rate = 8000)
    {
        // Half a second at 8000 Hz gives 4000 samples of two bytes, so 8000 data bytes and a RIFF
        // size of 8036.
        int samples = (int)(seconds * rate);
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        int dataBytes = samples * 2;
        // The size field counts what follows it: 36 header bytes plus the data. The u8 literals
        // write bare bytes, whereas BinaryWriter would put a length in front of a string and spoil
        // the header.
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        // The format chunk is 16 bytes long: format 1 for PCM, one channel, then the sample rate.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate);
        // Bytes per second, bytes per sample frame and bits per sample must agree: rate * 2, 2 and
        // 16 for mono 16-bit data.
        w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        for (int i = 0; i < samples; i++) w.Write((short)(Math.Sin(i * 2 * Math.PI * 440 / rate) * 8000));
        return ms.ToArray();
    }

    /// <summary>
    /// Runs zero-length frames (the clock stands still) until the condition holds: bundle and
    /// asset reads finish on pool threads and come back in a later frame.
    /// </summary>
    public void Pump(Func<bool> condition)
    {
        // The limit is measured in real time, since the fake clock does not move here and could
        // not end a load that hangs. Yielding gives the pool threads a chance to run between
        // frames.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.ElapsedMilliseconds > 10_000) throw new TimeoutException("the loads did not answer");
            D.StepFrame(0);
            Thread.Yield();
        }
    }

    /// <summary>Pumps until every load has answered, then runs one more still frame for the log.</summary>
    public void Settle()
    {
        // All three counts must be zero, because a request may be queued, running or waiting for
        // its answer, and testing one alone could end the wait too early.
        Pump(() => Load.InFlightCount == 0 && Load.RunningCount == 0 && Load.QueuedCount == 0);
        D.StepFrame(0);
    }

    /// <summary>One still frame: the console entries of the calls made so far reach the probe.</summary>
    public void Flush() => D.StepFrame(0);

    /// <summary>
    /// Muted loops count as well, because muting leaves a source playing.
    /// </summary>
    public int PlayingLoops => Sound.LoopSoundSources.Count(s => s.IsPlaying);

    /// <summary>
    /// Gives -1 when the pool has no entry for the bundle, as opposed to 0 for an entry without
    /// holders. Tests that accept either outcome check for &lt;= 0.
    /// </summary>
    public int RefCount(string bundle) => ABCachePool.Instance.GetABCacheByName(bundle)?.ReferencedCount ?? -1;
}

public class SoundModuleTests
{
    /// <summary>
    /// Collects the callback answers in order. A null entry means the callback ran without a clip,
    /// while a missing entry means it did not run.
    /// </summary>
    private sealed class Answers
    {
        public readonly List<AudioClip?> Got = new();
        public Action<AudioClip?> Cb => c => Got.Add(c);
    }

    [Fact]
    public void Sounds_load_once_restart_when_played_again_and_play_from_the_cache_later()
    {
        var rig = new SoundRig();
        var a = new Answers();
        rig.Sound.PlaySound("Click", SoundType.GAME, a.Cb);
        // The first request has to load, so nothing is answered before the rig is pumped.
        Assert.Empty(a.Got);
        Assert.True(rig.Sound.IsLoadingSound("Click"));
        rig.Pump(() => a.Got.Count == 1);
        var clip = Assert.IsType<AudioClip>(a.Got[0]);
        Assert.Equal("Click", clip.Name);
        var source = rig.Sound.GetLastPlayingAudioSource("Click");
        Assert.NotNull(source);
        Assert.Equal(1f, source!.Volume);

        rig.D.Step(5);
        // The position must have moved, or the later check for 0 would not prove a restart.
        Assert.True(source.Time > 0);
        rig.Sound.PlaySound("Click", SoundType.GAME, a.Cb);
        Assert.Same(clip, a.Got[1]);                      // answered at once
        Assert.Equal(0f, source.Time);                    // restarted from the start
        Assert.Single(rig.Sound.SoundSources);

        // One second outlasts the half-second clip, so the source is free and the next play can
        // take it without adding another.
        rig.D.StepSeconds(1);
        Assert.False(source.IsPlaying);
        rig.Sound.PlaySound("Click", SoundType.GAME, a.Cb);
        Assert.Same(clip, a.Got[2]);                      // from the cache, no load
        Assert.False(rig.Sound.IsLoadingSound("Click"));
        Assert.True(source.IsPlaying);                    // the pooled source is reused
        Assert.Single(rig.Sound.SoundSources);

        // A second sound while the first plays takes a new source.
        rig.Sound.PlaySound("Rain", SoundType.GAME, null);
        // Settling does not move the clock, so "Click" is still playing when "Rain" arrives and
        // its source cannot be reused.
        rig.Settle();
        Assert.Equal(2, rig.Sound.SoundSources.Count);
    }

    [Fact]
    public void A_stop_while_two_loads_are_pending_drops_exactly_one_answer()
    {
        var rig = new SoundRig();
        var early = new Answers();
        rig.Sound.PlaySound("Click", SoundType.GAME, early.Cb);
        rig.Sound.PlaySound("Click", SoundType.GAME, early.Cb);
        // Nothing plays yet, so the call returns false, but it leaves a mark that discards the
        // next answer for this name. That answer runs no callback, which is why one result remains
        // from two requests.
        Assert.False(rig.Sound.StopSound("Click"));
        rig.Flush();
        Assert.Equal(1, rig.Log.Count(LogKind.Log, "[Sound]关闭声音失败: 声音加载中Click"));
        rig.Settle();

        Assert.Equal(1, rig.Log.Count(LogKind.Log, "[Sound] Release sound 'Click' on loading success."));
        Assert.NotNull(Assert.Single(early.Got)); // the second answer plays
        Assert.NotNull(rig.Sound.GetLastPlayingAudioSource("Click"));
        Assert.False(rig.Sound.IsLoadingSound("Click"));

        // True means that a playing sound was stopped; the second call finds nothing and returns
        // false.
        Assert.True(rig.Sound.StopSound("Click"));
        Assert.Null(rig.Sound.GetLastPlayingAudioSource("Click"));
        Assert.False(rig.Sound.StopSound("Click"));
    }

    [Fact]
    public void Loop_requests_before_the_load_leave_one_loop_that_keeps_playing()
    {
        var rig = new SoundRig();
        var a = new Answers();
        rig.Sound.PlayLoopSound("Rain", SoundType.GAME, a.Cb);
        rig.Sound.PlayLoopSound("Rain", SoundType.GAME, a.Cb);
        rig.Settle();
        // Both requests get the clip although they share one loop, so a callback does not mean
        // that a source of its own was started.
        Assert.Equal(2, a.Got.Count);
        Assert.All(a.Got, Assert.NotNull);
        Assert.Equal(1, rig.PlayingLoops);
        var loop = rig.Sound.GetLastPlayingAudioSource("Rain")!;
        Assert.True(loop.Loop);

        // "Rain" lasts 2 seconds, so after 3 seconds it would have ended if it were not looping.
        rig.D.StepSeconds(3);                             // past the clip's length: it loops
        Assert.True(loop.IsPlaying);
        float t = loop.Time;
        // Unlike PlaySound, which restarts a playing clip, a repeated loop request leaves the
        // position alone.
        rig.Sound.PlayLoopSound("Rain", SoundType.GAME, a.Cb);
        Assert.Equal(t, loop.Time);                       // not restarted
        Assert.Equal(1, rig.PlayingLoops);

        rig.Sound.StopLoppSound("Rain");
        Assert.Equal(0, rig.PlayingLoops);
        Assert.Null(loop.Clip);
    }

    [Fact]
    public void A_loop_stop_between_pending_loads_stops_them_all_and_a_later_play_clears_it()
    {
        var rig = new SoundRig();
        var a = new Answers();
        rig.Sound.PlayLoopSound("Rain", SoundType.GAME, a.Cb);
        rig.Sound.PlayLoopSound("Rain", SoundType.GAME, a.Cb);
        // One loop stop covers both pending requests, and both callbacks still run. StopSound
        // differs in both respects: it uses up a single answer and suppresses its callback.
        rig.Sound.StopLoppSound("Rain");
        rig.Settle();
        Assert.Equal(2, a.Got.Count);
        Assert.Equal(0, rig.PlayingLoops);

        // The stop was used up by those loads: the next request plays (from the cache).
        rig.Sound.PlayLoopSound("Rain", SoundType.GAME, a.Cb);
        Assert.Equal(1, rig.PlayingLoops);

        // A stop before the load, then a play before the answer: the play wins.
        rig.Sound.UnInit();
        rig.Sound.StopLoppSound("Rain");
        Assert.Equal(0, rig.PlayingLoops);
        rig.Sound.PlayLoopSound("Rain", SoundType.GAME, null);
        rig.Settle();
        Assert.Equal(1, rig.PlayingLoops);
    }

    [Fact]
    public void Muting_silences_playing_loops_refuses_new_sounds_and_loop_stops()
    {
        var rig = new SoundRig();
        rig.Sound.PlayLoopSound("Rain", SoundType.GAME, null);
        rig.Settle();
        var loop = rig.Sound.GetLastPlayingAudioSource("Rain")!;
        Assert.False(loop.Mute);

        // A volume this close to zero counts as muted but is stored as given. The loop keeps
        // running silently, so it can be heard again without a restart.
        rig.Sound.SetSoundVolume(0.0005f);
        Assert.True(rig.Sound.SoundMute);
        Assert.Equal(0.0005f, Preferences.GetFloat(KEY_SOUND_VOLUME, -1));
        Assert.True(loop.Mute);
        Assert.True(loop.IsPlaying);

        var a = new Answers();
        rig.Sound.PlaySound("Click", SoundType.GAME, a.Cb);
        // No clip named "Other" exists; while muted the module answers null without looking for
        // it, so no load or error is needed.
        rig.Sound.PlayLoopSound("Other", SoundType.GAME, a.Cb);
        Assert.Equal(new AudioClip?[] { null, null }, a.Got);   // answered at once with nothing
        Assert.False(rig.Sound.IsLoadingSound("Click"));
        Assert.False(rig.Sound.StopSound("Click"));
        rig.Flush();
        Assert.Equal(1, rig.Log.Count(LogKind.Log, "[Sound]关闭声音失败：传入空name 或者SoundMute：True"));

        rig.Sound.StopLoppSound("Rain"); // refused while muted: the loop plays on, silent
        Assert.True(loop.IsPlaying);
        // The stop has to be repeated after unmuting, because the refused one was not remembered.
        rig.Sound.SetSoundVolume(1f);
        rig.Sound.StopLoppSound("Rain");
        Assert.False(loop.IsPlaying);

        // A loop whose clip arrives after the mute starts silent, and is heard once unmuted.
        rig.Sound.SetSoundVolume(1f);
        rig.Sound.PlayLoopSound("Click", SoundType.GAME, null);
        // The mute falls between the request and its answer. "Click" was refused earlier and is
        // not cached, so its load is still pending here.
        rig.Sound.SetSoundVolume(0f);
        rig.Settle();
        var late = rig.Sound.GetLastPlayingAudioSource("Click")!;
        Assert.True(late.Mute);
        rig.Sound.SetSoundVolume(1f);
        Assert.False(late.Mute);
        rig.Sound.StopLoppSound("Click");

        rig.Sound.SetSoundVolume(0.8f);
        Assert.False(rig.Sound.SoundMute);
        Assert.False(loop.Mute);
        // The loop stopped earlier starts again and takes the current volume of 0.8.
        rig.Sound.PlayLoopSound("Rain", SoundType.GAME, null);
        Assert.Equal(1, rig.PlayingLoops);
        Assert.Equal(0.8f, rig.Sound.GetLastPlayingAudioSource("Rain")!.Volume);
    }

    [Fact]
    public void Volumes_persist_in_their_preferences_and_are_read_by_the_next_module()
    {
        var rig = new SoundRig();
        Assert.Equal(1f, rig.Sound.VolumeSound);
        Assert.Equal(1f, rig.Sound.VolumeMusic);
        rig.Sound.SetSoundVolume(0.4f);
        rig.Sound.SetMusicVolume(0.0005f);
        // The literal names fix the stored keys: renaming them would make the module miss volumes
        // that are already saved.
        Assert.Equal(0.4f, Preferences.GetFloat("__KEY_SOUND_VOLUME", -1));
        Assert.Equal(0.0005f, Preferences.GetFloat("__KEY_MUSIC_VOLUME", -1));
        Assert.All(rig.Sound.MusicSources, s => Assert.True(s.Mute));

        // Switching on raises the volume to 1 in memory while the preference keeps 0.4, and
        // switching off returns to 0.4.
        rig.Sound.SwitchSoundVolume(true);
        Assert.Equal(1f, rig.Sound.VolumeSound);
        Assert.Equal(0.4f, Preferences.GetFloat(KEY_SOUND_VOLUME, -1));   // not stored
        rig.Sound.SwitchSoundVolume(false);
        Assert.Equal(0.4f, rig.Sound.VolumeSound);

        rig.Sound.SetMusicVolume(0.3f);
        // The constructor reads the preferences, so a second module starts with 0.4 and 0.3
        // without Init. Its sources are not muted, since 0.3 replaced the tiny value stored
        // before.
        var next = new SoundModule();
        Assert.Equal(0.4f, next.VolumeSound);
        Assert.Equal(0.3f, next.VolumeMusic);
        Assert.All(next.MusicSources, s => { Assert.Equal(0.3f, s.Volume); Assert.False(s.Mute); });
    }

    [Fact]
    public void A_type_without_a_folder_logs_both_errors_and_runs_no_callback()
    {
        var rig = new SoundRig();
        var a = new Answers();
        // Type 7 has no folder. Each of the two calls logs one error for the folder and one for
        // the file, hence two of each. The callbacks stay silent here, whereas a muted module
        // answers null.
        rig.Sound.PlaySound("Hello", (SoundType)7, a.Cb);
        rig.Sound.PlayLoopSound("Hello", (SoundType)7, a.Cb);
        rig.Settle();
        Assert.Empty(a.Got);
        rig.Flush();
        Assert.Equal(2, rig.Log.Count(LogKind.Error, "没有配置对应的音效文件夹 soundType= 7"));
        Assert.Equal(2, rig.Log.Count(LogKind.Error, "没有配置对应的音效文件 soundType= 7, name= Hello "));
        Assert.Empty(rig.Sound.SoundSources);
        Assert.Empty(rig.Sound.LoopSoundSources);
    }

    [Fact]
    public void Music_takes_and_gives_back_only_its_own_bundle_reference()
    {
        var rig = new SoundRig();
        const string bundle = "sound_music_theme.vantor3d";
        rig.Sound.PlayMusic("Theme", false);
        rig.Settle();
        var src = rig.Sound.MusicSources[0];
        Assert.True(src.IsPlaying);
        Assert.True(src.Loop);
        Assert.Equal("Theme", src.Clip!.Name);
        Assert.Equal(1, rig.RefCount(bundle));

        // Another holder of the same bundle.
        AssetBundleCache? other = null;
        // The bundle is already loaded, so the callback runs before the call returns and the next
        // line can check the result without pumping.
        rig.Load.LoadAssetBundle("sound/music/theme", d => other = d as AssetBundleCache, false);
        Assert.NotNull(other);
        Assert.Equal(2, rig.RefCount(bundle));

        // The same track again on the current source: no new load, no new reference.
        rig.Sound.PlayMusic("Theme", false);
        Assert.Equal(2, rig.RefCount(bundle));

        // The mixed-case track name finds its lower-case bundle, and only the module's own reference goes.
        rig.Sound.StopMusic();
        Assert.Null(src.Clip);
        Assert.False(src.IsPlaying);
        Assert.Equal(1, rig.RefCount(bundle));
        // A second stop holds no reference to give back. If it released one anyway, the count
        // would fall to 0 and the other holder would lose its bundle.
        rig.Sound.StopMusic();
        Assert.Equal(1, rig.RefCount(bundle));

        // This gives back the last reference, and the entry leaves the pool, hence -1.
        rig.Load.UnloadAssetBundle("sound/music/theme", true);
        Assert.Equal(-1, rig.RefCount(bundle));
    }

    [Fact]
    public void Music_requested_again_before_its_load_answers_releases_the_outdated_answer()
    {
        var rig = new SoundRig();
        rig.Sound.PlayMusic("Theme", false);
        // The second request makes the first one outdated. When the "Theme" answer arrives its
        // reference must be released at once, because no source will hold the clip and no later
        // stop would release it.
        rig.Sound.PlayMusic("Battle", false);
        rig.Settle();
        var src = rig.Sound.MusicSources[0];
        Assert.Equal("Battle", src.Clip!.Name);
        Assert.True(src.IsPlaying);
        Assert.True(rig.RefCount("sound_music_theme.vantor3d") <= 0);
        Assert.Equal(1, rig.RefCount("sound_music_battle.vantor3d"));

        // A stop before the answer: nothing plays afterwards.
        rig.Sound.StopMusic();
        rig.Sound.PlayMusic("Theme", false);
        // The stop arrives while "Theme" is still loading, so the late answer must neither set a
        // clip nor keep a reference.
        rig.Sound.StopMusic();
        rig.Settle();
        Assert.Null(src.Clip);
        Assert.True(rig.RefCount("sound_music_theme.vantor3d") <= 0);
    }

    [Fact]
    public void A_cross_fade_moves_the_volume_over_one_second_then_releases_the_old_track()
    {
        var rig = new SoundRig();
        rig.Sound.SetMusicVolume(0.8f);
        rig.Sound.PlayMusic("Theme", false);
        rig.Settle();
        rig.Sound.PlayMusic("Battle", true);
        // The index switches to the second source at the request, before the new clip has loaded.
        Assert.Equal(1, rig.Sound.CurMusicSourceIndex);
        rig.Settle();
        var (old, cur) = (rig.Sound.MusicSources[0], rig.Sound.MusicSources[1]);
        Assert.Equal("Battle", cur.Clip!.Name);

        rig.D.StepUntil(() => cur.Volume >= 0.35f, 60);
        // The two volumes add up to the music volume throughout the fade, for example 0.35 + 0.45
        // = 0.8. The range allows for rounding.
        Assert.InRange(old.Volume + cur.Volume, 0.79f, 0.81f);
        Assert.True(old.IsPlaying);
        rig.D.StepSeconds(1);
        Assert.Equal(0.8f, cur.Volume, 3);
        Assert.Null(old.Clip);
        Assert.True(rig.RefCount("sound_music_theme.vantor3d") <= 0);
        Assert.Equal(1, rig.RefCount("sound_music_battle.vantor3d"));

        // New music during a cross-fade ends the fade and releases what was fading out.
        rig.Sound.PlayMusic("Theme", true);
        // The repeated request ends the running fade and releases "Battle" without waiting for the
        // new load. Although "Theme" is requested twice, one reference remains at the end.
        rig.Sound.PlayMusic("Theme", true);
        Assert.True(rig.RefCount("sound_music_battle.vantor3d") <= 0);
        rig.Settle();
        // 1.2 seconds runs past the one-second fade.
        rig.D.StepSeconds(1.2);
        Assert.Equal(1, rig.RefCount("sound_music_theme.vantor3d"));
    }

    [Fact]
    public void A_voice_halves_the_music_and_ducks_game_sounds_until_it_ends()
    {
        var rig = new SoundRig();
        rig.Sound.PlayMusic("Theme", false);
        rig.Sound.PlaySound("Rain", SoundType.GAME, null);
        rig.Settle();
        var game = rig.Sound.GetLastPlayingAudioSource("Rain")!;

        rig.Sound.PlaySound("Hello", SoundType.NPC, null);
        rig.Settle();
        Assert.Equal("en", rig.Sound.VoiceLanguageUsed);
        var voice = rig.Sound.GetLastPlayingAudioSource("Hello")!;
        Assert.NotNull(voice);
        // Game sounds drop to 0.2 at once: no time has passed, since settling runs zero-length
        // frames. The music needs about a second to fall from 1 to 0.5.
        Assert.Equal(0.2f, game.Volume, 3);
        // The voice lasts 2 seconds, so after 1.1 the music fade is over and the voice still
        // plays.
        rig.D.StepSeconds(1.1);
        Assert.Equal(0.5f, rig.Sound.VolumeMusic, 3);
        Assert.Equal(0.5f, rig.Sound.MusicSources[0].Volume, 3);

        // A game sound while the voice plays is ducked too.
        rig.Sound.PlaySound("Click", SoundType.GAME, null);
        rig.Settle();
        Assert.Equal(0.2f, rig.Sound.GetLastPlayingAudioSource("Click")!.Volume, 3);

        rig.D.StepUntil(() => !voice.IsPlaying, 120);
        // The music rises again after the voice has ended and needs its full second, so the test
        // waits a little longer than that.
        rig.D.StepSeconds(1.2);
        Assert.Equal(1f, rig.Sound.VolumeMusic, 3);
        // The fallback of 1 is returned when nothing is stored, so the check fails if a fade saves
        // its lowered volume.
        Assert.Equal(1f, Preferences.GetFloat(KEY_MUSIC_VOLUME, 1f));   // fades never store
    }

    [Theory]
    [InlineData(SoundType.NPC, "en")]     // the NPC folder has no "de": every voice type takes "en"
    [InlineData(SoundType.PAGE, "de")]
    public void The_first_voice_request_chooses_the_voice_language_for_every_voice_type(SoundType first, string chosen)
    {
        // The configured language is "de". The page folder has it but the NPC folder has "en"
        // alone, so the type requested first decides the language.
        var rig = new SoundRig(() => Config.Instance = new Config { Language = "de" });
        rig.Sound.PlaySound(first == SoundType.NPC ? "Hello" : "Page1", first, null);
        Assert.Equal(chosen, rig.Sound.VoiceLanguageUsed);
        Assert.Equal("sound/voice/page/" + chosen, rig.Sound.GetSoundABName(SoundType.PAGE));
        // The CG folder does not exist in this clip set; its name still follows the chosen
        // language, while game sounds have no language part.
        Assert.Equal("sound/voice/cg/" + chosen, rig.Sound.GetSoundABName(SoundType.CG));
        Assert.Equal("sound/new", rig.Sound.GetSoundABName(SoundType.GAME));
        var got = new List<AudioClip?>();
        // A page clip exists in both languages, so one answer with a clip is expected whichever
        // was chosen.
        rig.Sound.PlaySound("Page1", SoundType.PAGE, got.Add);
        rig.Settle();
        Assert.NotNull(Assert.Single(got));
    }

    [Fact]
    public void UnInit_stops_everything_and_empties_the_caches()
    {
        var rig = new SoundRig();
        rig.Sound.PlayMusic("Theme", false);
        rig.Sound.PlayLoopSound("Rain", SoundType.GAME, null);
        rig.Sound.PlaySound("Click", SoundType.GAME, null);
        rig.Settle();
        // A paused source is not playing, so this checks that UnInit clears the clips of paused
        // sources too.
        rig.Sound.PauseSound("Click");
        rig.Sound.UnInit();
        Assert.Equal(0, rig.PlayingLoops);
        Assert.All(rig.Sound.SoundSources, s => Assert.Null(s.Clip));
        Assert.All(rig.Sound.MusicSources, s => Assert.Null(s.Clip));
        Assert.True(rig.RefCount("sound_music_theme.vantor3d") <= 0);

        // The clip cache is empty: the next play loads again.
        rig.Sound.PlaySound("Click", SoundType.GAME, null);
        Assert.True(rig.Sound.IsLoadingSound("Click"));
    }

    [Fact]
    public void Pause_and_resume_follow_the_clip_name_exactly()
    {
        var rig = new SoundRig();
        rig.Sound.PlaySound("Rain", SoundType.GAME, null);
        rig.Settle();
        var src = rig.Sound.GetLastPlayingAudioSource("Rain")!;
        rig.Sound.PauseSound("Rain");
        Assert.False(src.IsPlaying);
        // A paused source is not free.
        rig.Sound.PlaySound("Click", SoundType.GAME, null);
        rig.Settle();
        Assert.NotSame(src, rig.Sound.GetLastPlayingAudioSource("Click"));
        // Names are compared with case, so "rain" leaves the paused "Rain" alone. Music bundles
        // differ: the mixed-case "Theme" finds its lower-case bundle.
        rig.Sound.ResumeSound("rain");
        Assert.False(src.IsPlaying);
        rig.Sound.ResumeSound("Rain");
        Assert.True(src.IsPlaying);
    }
}
