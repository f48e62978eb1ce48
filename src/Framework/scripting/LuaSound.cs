using static Vantor.SoundModule;

namespace Vantor;

/// <summary>
/// Script-facing facade of the sound module: each member forwards to one <see cref="SoundModule"/>
/// operation. Plain sounds and loops are of the type <see cref="SoundType.GAME"/>, hero voices
/// of <see cref="SoundType.NPC"/>. Main thread only.
/// </summary>
public static class LuaSound
{
    private static SoundModule Sound => SoundModule.Instance;

    public static float GetSoundVolume() => Sound.VolumeSound;

    public static float GetMusicVolume() => Sound.VolumeMusic;

    /// <summary>Stores the effect volume (effects mute below 0.001).</summary>
    public static void SetSoundVolume(float volume) => Sound.SetSoundVolume(volume);

    /// <summary>Applies and stores the music volume (music mutes below 0.001).</summary>
    public static void SetMusicVolume(float volume) => Sound.SetMusicVolume(volume);

    /// <summary>True: full effect volume, not stored; false: back to the stored effect volume.</summary>
    public static void SwitchSoundVolume(bool isMax) => Sound.SwitchSoundVolume(isMax);

    public static void PlaySound(string? name) => Sound.PlaySound(name, SoundType.GAME, null);

    /// <summary>Plays a sound of the given type (0 game, 1 NPC, 2 CG, 3 page).</summary>
    public static void PlayVoiceSound(string? name, int soundType) => Sound.PlaySound(name, (SoundType)soundType, null);

    /// <summary>
    /// Plays a hero voice; <paramref name="callback"/> gets the clip's length in seconds once the
    /// clip is known, or 0 when nothing plays (muted, no name, failed load). It is not called when
    /// the voice is stopped while loading.
    /// </summary>
    public static void PlayHeroSound(string? name, Action<float>? callback) =>
        Sound.PlaySound(name, SoundType.NPC, clip => callback?.Invoke(clip != null ? clip.Length : 0f));

    public static void StopSound(string? name) => Sound.StopSound(name);

    public static void PlayLoopSound(string? name) => Sound.PlayLoopSound(name, SoundType.GAME, null);

    public static void StopLoopSound(string? name) => Sound.StopLoppSound(name);

    public static void PauseSound(string? name) => Sound.PauseSound(name ?? "");

    public static void ResumeSound(string? name) => Sound.ResumeSound(name ?? "");

    /// <summary>Plays music from "sound/music/", cross-faded when <paramref name="isFade"/>.</summary>
    public static void PlayMusic(string? name, bool isFade) => Sound.PlayMusic(name, isFade);

    public static void StopMusic() => Sound.StopMusic();

    public static void PauseMusic() => Sound.PauseMusic();

    public static void ResumeMusic() => Sound.ResumeMusic();
}
