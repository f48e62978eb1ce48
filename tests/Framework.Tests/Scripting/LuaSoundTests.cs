/*
 * Drives the sound facade from Lua and checks the effect on the sound module's audio sources,
 * volumes and stored preferences. A script issues the calls, the rig then pumps or settles so that
 * pending clip loads can finish, and the test inspects the module in C#. Callbacks write into Lua
 * globals, which lets a test tell an answer given inside the call from one that comes later.
 * Reading a result before or after pumping is therefore part of what is tested.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Tests;

/// <summary>The sound facade called from Lua, over the sound module and a bundle set of WAV clips.</summary>
public class LuaSoundTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the rig exists before the Lua state is created.
    /// </summary>
    private readonly SoundRig m_rig = new();
    private readonly LuaState m_lua = FactoryFixture.NewState(out _);

    public void Dispose() => m_lua.Dispose();

    private object?[] Lua(string code) => m_lua.DoString(code);

    /// <summary>
    /// The argument is pasted behind Lua's length operator, so it must name a global table; the
    /// count comes back as a double.
    /// </summary>
    private double Count(string table) => (double)Lua($"return #{table}")[0]!;

    [Fact]
    public void A_hero_voice_reports_its_clip_length_after_loading_and_at_once_when_playing()
    {
        Lua("lengths = {} LuaSound.PlayHeroSound('Hello', function(len) lengths[#lengths + 1] = len end)");
        // Nothing has been pumped yet, so a count of 0 shows that a clip still to be loaded is not
        // answered inside the call.
        Assert.Equal(0.0, Count("lengths"));
        // Pumps until the callback has added its entry; the clip's length of 2 seconds is then
        // compared to three decimals.
        m_rig.Pump(() => Count("lengths") == 1);
        Assert.Equal(2.0, (double)Lua("return lengths[1]")[0]!, 3);
        Assert.True(m_rig.Sound.GetLastPlayingAudioSource("Hello")!.IsPlaying);

        // Already playing: the answer comes inside the call.
        Lua("LuaSound.PlayHeroSound('Hello', function(len) lengths[#lengths + 1] = len end)");
        Assert.Equal(2.0, Count("lengths"));
        Assert.Equal(2.0, (double)Lua("return lengths[2]")[0]!, 3);

        // A clip that no bundle holds: 0 once the load has failed.
        Lua("LuaSound.PlayHeroSound('NoSuchVoice', function(len) lengths[#lengths + 1] = len end)");
        m_rig.Pump(() => Count("lengths") == 3);
        Assert.Equal(0.0, Lua("return lengths[3]")[0]);
    }

    [Fact]
    public void While_effects_are_muted_a_hero_voice_answers_0_at_once_and_nothing_plays()
    {
        // The global is cleared first, so the 0 read next can only come from the callback. It is
        // read before any pumping, which proves the answer came inside the call.
        Lua("LuaSound.SetSoundVolume(0) got = nil LuaSound.PlayHeroSound('Hello', function(len) got = len end)");
        Assert.Equal(0.0, Lua("return got")[0]);
        // Settling gives a wrongly started load the chance to finish, so the missing source
        // afterwards means that no playback was started at all.
        m_rig.Settle();
        Assert.Null(m_rig.Sound.GetLastPlayingAudioSource("Hello"));
        Assert.Equal(0f, Preferences.GetFloat(SoundModule.KEY_SOUND_VOLUME, 1f));
    }

    [Fact]
    public void A_voice_of_type_0_plays_like_a_plain_sound()
    {
        Lua("LuaSound.PlaySound('Click') LuaSound.PlayVoiceSound('Rain', 0)");
        m_rig.Settle();
        var click = m_rig.Sound.GetLastPlayingAudioSource("Click")!;
        var rain = m_rig.Sound.GetLastPlayingAudioSource("Rain")!;
        // Compares playing state and volume as a pair; the two sounds must match in both and yet
        // use separate sources.
        Assert.Equal((click.IsPlaying, click.Volume), (rain.IsPlaying, rain.Volume));
        Assert.NotSame(click, rain);
        // Music is untouched by game sounds (a voice would fade it down).
        Assert.Equal(1f, m_rig.Sound.VolumeMusic);
    }

    [Fact]
    public void Switching_to_full_volume_keeps_the_stored_volume_and_switching_back_restores_it()
    {
        // The switch changes the volume in effect but not the preference: the getter reports 1
        // while 0.25 stays stored, and switching back returns to 0.25.
        Lua("LuaSound.SetSoundVolume(0.25) LuaSound.SwitchSoundVolume(true)");
        Assert.Equal(1.0, Lua("return LuaSound.GetSoundVolume()")[0]);
        Assert.Equal(0.25f, Preferences.GetFloat(SoundModule.KEY_SOUND_VOLUME, 1f));
        Lua("LuaSound.SwitchSoundVolume(false)");
        Assert.Equal(0.25, (double)Lua("return LuaSound.GetSoundVolume()")[0]!, 5);

        Lua("LuaSound.SetMusicVolume(0.5)");
        Assert.Equal(0.5, (double)Lua("return LuaSound.GetMusicVolume()")[0]!, 5);
        Assert.Equal(0.5f, Preferences.GetFloat(SoundModule.KEY_MUSIC_VOLUME, 1f));
        // A new music volume must reach all the music sources, not just the current one.
        Assert.All(m_rig.Sound.MusicSources, s => Assert.Equal(0.5f, s.Volume));
    }

    [Fact]
    public void Loops_sounds_and_music_start_pause_and_stop_without_reporting_anything()
    {
        Lua("LuaSound.PlayLoopSound('Rain') LuaSound.PlaySound('Click') LuaSound.PlayMusic('Theme', false)");
        // The clips load after the calls, so the sources can be inspected only once the rig has
        // settled.
        m_rig.Settle();
        Assert.Equal(1, m_rig.PlayingLoops);
        // The source is picked once and kept, so the pause, resume and stop checks below all look
        // at the same one.
        var music = m_rig.Sound.MusicSources[m_rig.Sound.CurMusicSourceIndex];
        Assert.True(music.IsPlaying);
        Assert.Equal("Theme", music.Clip!.Name);

        Lua("LuaSound.PauseSound('Click') LuaSound.PauseMusic()");
        Assert.DoesNotContain(m_rig.Sound.SoundSources, s => s.IsPlaying && s.Clip?.Name == "Click");
        Assert.False(music.IsPlaying);
        Lua("LuaSound.ResumeSound('Click') LuaSound.ResumeMusic()");
        Assert.True(m_rig.Sound.GetLastPlayingAudioSource("Click")!.IsPlaying);
        Assert.True(music.IsPlaying);

        // select('#', ...) counts the values a call returns. Three zeros show that the stop calls
        // return nothing, not even nil, and that a name which never played is accepted.
        var r = Lua("return select('#', LuaSound.StopSound('Click')), select('#', LuaSound.StopLoopSound('Rain')), select('#', LuaSound.StopSound('NeverPlayed'))");
        Assert.Equal(new object?[] { 0.0, 0.0, 0.0 }, r);
        // A stopped sound is no longer found by name, whereas the paused one above was found again
        // once resumed.
        Assert.Null(m_rig.Sound.GetLastPlayingAudioSource("Click"));
        Assert.Equal(0, m_rig.PlayingLoops);
        Lua("LuaSound.StopMusic()");
        Assert.False(music.IsPlaying);
        // Names may be nil: nothing happens.
        Lua("LuaSound.PauseSound(nil) LuaSound.ResumeSound(nil) LuaSound.StopSound(nil) LuaSound.PlaySound(nil)");
    }
}
