using System.Collections;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Sound playback (sixth module): short sounds, voice lines, loop sounds and background music, with
/// clips loaded out of bundles through <see cref="LoadModule"/> and cached by name. Audio sources live
/// on one scene object, the audio root, and are pooled. The sound and music volumes persist in the
/// preferences "__KEY_SOUND_VOLUME" and "__KEY_MUSIC_VOLUME". Main thread only. A voice (NPC, PAGE)
/// fades the music to half the stored volume and ducks GAME sounds to a fifth; a frame-stepped task
/// waits for its end and fades back over 1 s. The voice language is chosen on the first voice request,
/// "en" when the folder lacks it. The stored volumes are written only by SetSoundVolume and
/// SetMusicVolume (saved by the loop at quit); fades and SwitchSoundVolume change the live values;
/// muted, playing loops are muted (and unmuted again), not stopped. Of two pending loads of one name
/// with a stop between, the first answer is dropped and the second plays. Without a boot scene the
/// sources live on an own persistent "AudioRoot" object.
/// </summary>
public class SoundModule : ModuleBase<SoundModule>
{
    public enum SoundType { GAME = 0, NPC = 1, CG = 2, PAGE = 3 }

    public const string KEY_SOUND_VOLUME = "__KEY_SOUND_VOLUME";
    public const string KEY_MUSIC_VOLUME = "__KEY_MUSIC_VOLUME";
    public const int MAX_MUSIC_SOURCE_NUM = 2;
    /// <summary>Seconds a music fade or cross-fade lasts.</summary>
    public const float MUSIC_TRANSITION_SEC = 1.0f;
    private const string MUSIC_FOLDER = "sound/music/";
    private const float MUTE_LEVEL = 0.001f;

    /// <summary>The bundle folder of each sound type's clips (a switch, not an enumeration-keyed table, which the runtime would build at the boot).</summary>
    private static string? FolderOf(SoundType soundType) => soundType switch
    {
        SoundType.GAME => "sound/new",
        SoundType.NPC => "sound/voice/npc/",
        SoundType.CG => "sound/voice/cg/",
        SoundType.PAGE => "sound/voice/page/",
        _ => null,
    };

    public SceneObject AudioRoot { get; }
    private readonly float m_defaultVolume = 1.0f;
    public bool SoundMute { get; private set; }
    public bool MusicMute { get; private set; }
    public float VolumeSound { get; private set; }
    public float VolumeMusic { get; private set; }
    private string? m_voiceLanguageUsed;

    private int m_curMusicSourceIndex;
    private int m_musicFadeTweenId = -1;
    private readonly List<AudioSource> m_musicSources = new(MAX_MUSIC_SOURCE_NUM);
    // Per music source: the bundle it holds one reference on, and a stamp that outdates its pending load.
    private readonly string?[] m_musicABPaths = new string?[MAX_MUSIC_SOURCE_NUM];
    private readonly int[] m_musicLoadStamps = new int[MAX_MUSIC_SOURCE_NUM];
    private readonly List<AudioSource> m_soundSources = new();
    private readonly List<AudioSource> m_loopSoundSources = new();
    private int m_iTaskID;
    private readonly Dictionary<string, AudioClip?> m_dicSounds = new();
    private readonly Dictionary<string, AudioSource?> m_dicPlayingSounds = new();
    /// <summary>Loop sounds stopped before their clip had loaded.</summary>
    private readonly Dictionary<string, bool> m_stopWhenSoundUnloaded = new();
    /// <summary>Pending loop loads per name.</summary>
    private readonly Dictionary<string, int> m_loopSoundsBeingLoaded = new();
    /// <summary>One entry per pending one-shot load (a name may repeat).</summary>
    private readonly List<string> m_soundsBeingLoaded = new();
    /// <summary>One-shot sounds stopped while loading: how many of their pending answers to drop.</summary>
    private readonly HashSet<string> m_soundsToReleaseOnLoad = new();
    private string? m_lastNPCSoundName;
    private string? m_lastGameSoundName;
    private AudioSource? m_pausedSound;

    public SoundModule()
    {
        var root = Config.Instance?.AudioRoot;
        if (root != null) AudioRoot = root.SceneObject;
        else
        {
            // No boot scene (tools, tests): a root of our own that survives scene loads.
            AudioRoot = new SceneObject("AudioRoot");
            EngineObject.DontDestroyOnLoad(AudioRoot);
        }

        VolumeSound = Preferences.GetFloat(KEY_SOUND_VOLUME, m_defaultVolume);
        VolumeMusic = Preferences.GetFloat(KEY_MUSIC_VOLUME, m_defaultVolume);
        SoundMute = VolumeSound < MUTE_LEVEL;
        for (int i = 0; i < MAX_MUSIC_SOURCE_NUM; i++)
        {
            var source = AudioRoot.AddComponent<AudioSource>();
            source.Mute = VolumeMusic < MUTE_LEVEL;
            source.Volume = VolumeMusic;
            m_musicSources.Add(source);
        }
        Debugger.Log("VolumeSound:{0}, VolumeMusic:{1}", VolumeSound, VolumeMusic);
    }

    /// <summary>The two music sources (0 and 1).</summary>
    public IReadOnlyList<AudioSource> MusicSources => m_musicSources;
    /// <summary>The index of the music source in use.</summary>
    public int CurMusicSourceIndex => m_curMusicSourceIndex;
    /// <summary>The pooled one-shot sources.</summary>
    public IReadOnlyList<AudioSource> SoundSources => m_soundSources;
    /// <summary>The pooled loop sources.</summary>
    public IReadOnlyList<AudioSource> LoopSoundSources => m_loopSoundSources;
    /// <summary>The voice language chosen on the first voice request, or null.</summary>
    public string? VoiceLanguageUsed => m_voiceLanguageUsed;

    public override void UnInit()
    {
        base.UnInit();
        StopWaitTask();
        CancelMusicFadeTween();
        foreach (var source in m_dicPlayingSounds.Values)
        {
            if (source == null || source.IsDestroyed || source.Clip == null) continue;
            if (source.IsPlaying) source.Stop();
            source.Clip = null;
        }
        if (m_pausedSound != null)
        {
            m_pausedSound.Clip = null;
            m_pausedSound = null;
        }
        m_dicPlayingSounds.Clear();
        m_dicSounds.Clear();
        m_soundsBeingLoaded.Clear();
        m_soundsToReleaseOnLoad.Clear();
        m_loopSoundsBeingLoaded.Clear();
        StopMusic();
    }

    // ---- volumes ----

    /// <summary>Sets and stores the sound volume; a volume below 0.001 mutes sounds and silences playing loops.</summary>
    public void SetSoundVolume(float volume)
    {
        ApplySoundVolume(volume);
        Preferences.SetFloat(KEY_SOUND_VOLUME, volume);
    }

    private void ApplySoundVolume(float volume)
    {
        VolumeSound = volume;
        bool mute = volume < MUTE_LEVEL;
        if (mute == SoundMute) return;
        SoundMute = mute;
        foreach (var source in m_loopSoundSources) source.Mute = mute;
    }

    /// <summary>Sets and stores the music volume.</summary>
    public void SetMusicVolume(float volume)
    {
        RealSetMusicVolume(volume);
        Preferences.SetFloat(KEY_MUSIC_VOLUME, volume);
    }

    /// <summary>Sets the live music volume on both music sources without storing it.</summary>
    public void RealSetMusicVolume(float volume)
    {
        VolumeMusic = volume;
        bool mute = volume < MUTE_LEVEL;
        foreach (var source in m_musicSources)
        {
            source.Mute = mute;
            source.Volume = volume;
        }
    }

    /// <summary>True: full sound volume, not stored. False: back to the stored sound volume.</summary>
    public void SwitchSoundVolume(bool isMax)
    {
        if (isMax) ApplySoundVolume(1.0f);
        else SetSoundVolume(Preferences.GetFloat(KEY_SOUND_VOLUME, m_defaultVolume));
    }

    public void FadeDownMusicVolume(float vol) => FadeMusicVolumeTo(vol);

    public void FadeUpMusicVolume(float vol) => FadeMusicVolumeTo(vol);

    private void FadeMusicVolumeTo(float vol)
    {
        CancelMusicFadeTween();
        var tween = Tween.Value(VolumeMusic, vol, MUSIC_TRANSITION_SEC, RealSetMusicVolume)
            .SetOnComplete(() => m_musicFadeTweenId = -1);
        m_musicFadeTweenId = tween.Id;
    }

    /// <summary>Fades the music back up to the stored volume (the end of a voice line).</summary>
    public void FadeResumeMusicVolume()
    {
        FadeUpMusicVolume(Preferences.GetFloat(KEY_MUSIC_VOLUME, m_defaultVolume));
        m_iTaskID = 0;
    }

    /// <summary>Ends the running music fade, running its completion.</summary>
    public void CancelMusicFadeTween()
    {
        if (m_musicFadeTweenId == -1) return;
        Tween.Cancel(m_musicFadeTweenId, true);
        m_musicFadeTweenId = -1;
    }

    /// <summary>Stops the wait for the end of a voice line; its fade back up never runs.</summary>
    public void StopWaitTask()
    {
        if (m_iTaskID <= 0) return;
        TaskManager.Instance.StopTask(m_iTaskID);
        m_iTaskID = 0;
    }

    public void SetMusicMute(bool mute)
    {
        MusicMute = mute;
        foreach (var source in m_musicSources) source.Mute = mute;
    }

    /// <summary>Kept for the script facade; muting goes through the sound volume.</summary>
    public void SetSoundMute(bool mute) { }

    // ---- sounds and voices ----

    /// <summary>
    /// Plays a sound or voice. <paramref name="onLoaded"/> gets the clip, or nothing when muted,
    /// for an empty name, a type without a folder or a failed load; it is not called when a stop
    /// came while the clip was loading.
    /// </summary>
    public void PlaySound(string? name, SoundType soundType, Action<AudioClip?>? onLoaded)
    {
        if (SoundMute || string.IsNullOrEmpty(name))
        {
            onLoaded?.Invoke(null);
            return;
        }
        switch (soundType)
        {
            case SoundType.GAME:
                m_lastGameSoundName = name;
                break;
            case SoundType.NPC:
            case SoundType.PAGE:
                GetLastPlayingAudioSource(m_lastNPCSoundName)?.Stop();
                m_lastNPCSoundName = name;
                break;
        }
        var playing = GetLastPlayingAudioSource(name);
        if (playing != null)
        {
            playing.Stop();
            playing.Play();
            onLoaded?.Invoke(playing.Clip);
            return;
        }
        if (m_dicSounds.TryGetValue(name, out var cached) && cached != null)
        {
            RealPlaySound(name, cached, soundType);
            onLoaded?.Invoke(cached);
            return;
        }
        string? abName = GetSoundABName(soundType);
        if (abName == null)
        {
            Debugger.LogError("没有配置对应的音效文件 soundType= {0}, name= {1} ", soundType.ToString(), name);
            return; // no callback: the request is dropped
        }
        m_soundsBeingLoaded.Add(name);
        LoadModule.Instance.LoadAssetFromBundle(abName, name, typeof(AudioClip), data =>
        {
            m_soundsBeingLoaded.Remove(name);
            // A stop while loading drops exactly one answer, the first to arrive.
            if (m_soundsToReleaseOnLoad.Remove(name))
            {
                Debugger.Log("[Sound] Release sound '{0}' on loading success.", name);
                return;
            }
            var clip = data as AudioClip;
            if (clip != null)
            {
                m_dicSounds[name] = clip;
                RealPlaySound(name, clip, soundType);
            }
            onLoaded?.Invoke(clip);
        }, true);
    }

    /// <summary>Starts a clip at hand on a free source, with the voice rules of its type.</summary>
    public void RealPlaySound(string name, AudioClip clip, SoundType soundType)
    {
        AudioSource? source = null;
        try
        {
            source = FindFreeSource();
            m_dicPlayingSounds[name] = source;
            source.Clip = clip;
            float volume = VolumeSound;
            switch (soundType)
            {
                case SoundType.GAME:
                    if (IsSoundPlaying(m_lastNPCSoundName)) volume = VolumeSound * 0.2f;
                    break;
                case SoundType.NPC:
                case SoundType.PAGE:
                    FadeDownMusicVolume(Preferences.GetFloat(KEY_MUSIC_VOLUME, m_defaultVolume) * 0.5f);
                    StopWaitTask();
                    m_iTaskID = TaskManager.Instance.Create(WaitPlayEnd(source, FadeResumeMusicVolume), true);
                    if (GetLastPlayingAudioSource(m_lastGameSoundName) is { } game) game.Volume = VolumeSound * 0.2f;
                    break;
            }
            source.Volume = volume;
            source.Play();
        }
        catch (Exception ex)
        {
            Debugger.LogError(name + "\n" + ex);
            m_dicPlayingSounds[name] = null;
            m_dicSounds[name] = null;
            if (source != null)
            {
                source.Stop();
                source.Clip = null;
            }
            throw;
        }
    }

    /// <summary>The bundle path of the type's clips, or null (logged) for a type without a folder.</summary>
    public string? GetSoundABName(SoundType soundType)
    {
        if (FolderOf(soundType) is not { } folder)
        {
            Debugger.LogError("没有配置对应的音效文件夹 soundType= " + soundType.ToString());
            return null;
        }
        if (soundType == SoundType.GAME) return folder;
        if (m_voiceLanguageUsed == null)
        {
            string language = Config.Instance?.Language ?? "";
            m_voiceLanguageUsed = language.Length > 0 && LoadModule.Instance.HasAssetDir(folder + language) ? language : "en";
        }
        return folder + m_voiceLanguageUsed;
    }

    /// <summary>The source that last played the name, if it is still playing a clip of that name (any case).</summary>
    public AudioSource? GetLastPlayingAudioSource(string? soundName)
    {
        if (string.IsNullOrEmpty(soundName)) return null;
        if (!m_dicPlayingSounds.TryGetValue(soundName, out var source) || source == null || source.IsDestroyed) return null;
        var clip = source.Clip;
        return source.IsPlaying && clip != null && string.Equals(clip.Name, soundName, StringComparison.OrdinalIgnoreCase) ? source : null;
    }

    private bool IsSoundPlaying(string? name) => GetLastPlayingAudioSource(name) != null;

    public bool IsLoadingSound(string name) => m_soundsBeingLoaded.Contains(name);

    /// <summary>Stops a one-shot sound; a sound still loading is dropped when its load answers.</summary>
    public bool StopSound(string? name)
    {
        Debugger.Log("[Sound]尝试关闭声音" + name);
        if (m_pausedSound != null && m_pausedSound.Clip?.Name == name) m_pausedSound = null;
        if (SoundMute || string.IsNullOrEmpty(name))
        {
            Debugger.Log("[Sound]关闭声音失败：传入空name 或者SoundMute：" + (SoundMute ? "True" : "False"));
            return false;
        }
        if (IsLoadingSound(name))
        {
            Debugger.Log("[Sound]关闭声音失败: 声音加载中" + name);
            m_soundsToReleaseOnLoad.Add(name);
            return false;
        }
        var source = GetLastPlayingAudioSource(name);
        if (source != null)
        {
            source.Clip = null;
            source.Stop();
            m_dicPlayingSounds.Remove(name);
            Debugger.Log("[Sound]关闭声音成功" + name);
            return true;
        }
        Debugger.Log("[Sound]关闭声音失败：未知" + name);
        return false;
    }

    /// <summary>Pauses the source recorded for the name; it becomes the one paused source.</summary>
    public void PauseSound(string name)
    {
        if (!m_dicPlayingSounds.TryGetValue(name, out var source) || source == null || source.IsDestroyed) return;
        source.Pause();
        m_pausedSound = source;
    }

    /// <summary>Resumes the paused source when its clip is named exactly <paramref name="name"/>.</summary>
    public void ResumeSound(string name)
    {
        if (m_pausedSound == null || m_pausedSound.Clip?.Name != name) return;
        m_pausedSound.UnPause();
        m_pausedSound = null;
    }

    /// <summary>A one-shot source that is neither playing nor paused; the pool grows when all are busy.</summary>
    public AudioSource FindFreeSource()
    {
        foreach (var source in m_soundSources)
        {
            if (source.IsPlaying || ReferenceEquals(source, m_pausedSound)) continue;
            source.Loop = false;
            source.Stop();
            return source;
        }
        var added = AudioRoot.AddComponent<AudioSource>();
        added.Volume = VolumeSound;
        m_soundSources.Add(added);
        Debugger.Log("New AudioSource, count:{0}", m_soundSources.Count);
        added.Loop = false;
        return added;
    }

    /// <summary>Waits until the source stops playing, then calls <paramref name="callback"/>.</summary>
    public IEnumerator WaitPlayEnd(AudioSource source, Action? callback)
    {
        yield return new WaitUntil(() => source.IsDestroyed || !source.IsPlaying);
        callback?.Invoke();
    }

    // ---- loop sounds ----

    /// <summary>
    /// Plays a loop sound; one that plays already goes on uninterrupted, and any number of requests
    /// made before its clip has loaded leave one loop. <paramref name="onLoaded"/> as for sounds.
    /// </summary>
    public void PlayLoopSound(string? name, SoundType soundType, Action<AudioClip?>? onLoaded)
    {
        if (SoundMute || string.IsNullOrEmpty(name))
        {
            onLoaded?.Invoke(null);
            return;
        }
        m_stopWhenSoundUnloaded.Remove(name);
        var playing = GetLastPlayingAudioSource(name);
        if (playing != null)
        {
            onLoaded?.Invoke(playing.Clip);
            return;
        }
        if (m_dicSounds.TryGetValue(name, out var cached) && cached != null)
        {
            RealPlayLoopSound(name, cached);
            onLoaded?.Invoke(cached);
            return;
        }
        string? abName = GetSoundABName(soundType);
        if (abName == null)
        {
            Debugger.LogError("没有配置对应的音效文件 soundType= {0}, name= {1} ", soundType.ToString(), name);
            return; // no callback: the request is dropped
        }
        m_loopSoundsBeingLoaded[name] = m_loopSoundsBeingLoaded.GetValueOrDefault(name) + 1;
        LoadModule.Instance.LoadAssetFromBundle(abName, name, typeof(AudioClip), data =>
        {
            bool last = true;
            if (m_loopSoundsBeingLoaded.TryGetValue(name, out int pending) && pending > 1)
            {
                m_loopSoundsBeingLoaded[name] = pending - 1;
                last = false;
            }
            else m_loopSoundsBeingLoaded.Remove(name);
            var clip = data as AudioClip;
            if (clip != null)
            {
                m_dicSounds[name] = clip;
                // A stop made while loads were pending holds for all of them.
                if (m_stopWhenSoundUnloaded.ContainsKey(name)) { if (last) m_stopWhenSoundUnloaded.Remove(name); }
                else if (GetLastPlayingAudioSource(name) == null) RealPlayLoopSound(name, clip);   // muted now: starts silent
            }
            else if (last) m_stopWhenSoundUnloaded.Remove(name);
            onLoaded?.Invoke(clip);
        }, true);
    }

    /// <summary>Starts a loop on a free loop source, unless a stop for the name is pending.</summary>
    public void RealPlayLoopSound(string name, AudioClip clip)
    {
        if (m_stopWhenSoundUnloaded.Remove(name)) return;
        var source = FindFreeLoopSource();
        m_dicPlayingSounds[name] = source;
        source.Clip = clip;
        source.Volume = VolumeSound;
        source.Mute = SoundMute;
        source.Play();
    }

    /// <summary>A loop source that is enabled and not playing; the pool grows when all are busy.</summary>
    public AudioSource FindFreeLoopSource()
    {
        foreach (var source in m_loopSoundSources)
        {
            if (source.IsPlaying || !source.Enabled) continue;
            source.Loop = true;
            source.Stop();
            return source;
        }
        var added = AudioRoot.AddComponent<AudioSource>();
        added.Volume = 0.7f;
        m_loopSoundSources.Add(added);
        added.Loop = true;
        return added;
    }

    /// <summary>Stops a loop sound; a loop still loading will not start. Does nothing while <see cref="SoundMute"/> is set.</summary>
    public void StopLoppSound(string? name)
    {
        if (SoundMute || string.IsNullOrEmpty(name)) return;
        var source = GetLastPlayingAudioSource(name);
        if (source != null)
        {
            source.Clip = null;
            source.Stop();
            m_dicPlayingSounds.Remove(name);
            return;
        }
        m_stopWhenSoundUnloaded[name] = true;
    }

    // ---- music ----

    /// <summary>
    /// Plays the music track (bundle "sound/music/" + name) on the current source, or with
    /// <paramref name="isFade"/> cross-fades to it on the other source over one second.
    /// </summary>
    public void PlayMusic(string? name, bool isFade)
    {
        if (string.IsNullOrEmpty(name)) return;
        CancelMusicFadeTween();
        int targetIndex = isFade ? (m_curMusicSourceIndex + 1) % MAX_MUSIC_SOURCE_NUM : m_curMusicSourceIndex;
        var target = m_musicSources[targetIndex];
        if (target.Clip != null && target.Clip.Name == name)
        {
            StartMusicSource(target);
        }
        else
        {
            UnloadMusicAB(target, false);
            string path = MUSIC_FOLDER + name;
            int stamp = m_musicLoadStamps[targetIndex];
            LoadModule.Instance.LoadAssetFromBundle(path, name, typeof(AudioClip), data =>
            {
                if (stamp != m_musicLoadStamps[targetIndex] || target.IsDestroyed)
                {
                    // The source was given other music or stopped meanwhile: give the reference back.
                    LoadModule.Instance.UnloadAssetBundle(path, false);
                    return;
                }
                m_musicABPaths[targetIndex] = path;
                target.Clip = data as AudioClip;
                StartMusicSource(target);
            }, true);
        }
        if (isFade)
        {
            CancelMusicFadeTween();
            var old = m_musicSources[m_curMusicSourceIndex];
            var tween = Tween.Value(0f, 1f, MUSIC_TRANSITION_SEC, v =>
            {
                old.Volume = (1 - v) * VolumeMusic;
                target.Volume = v * VolumeMusic;
            }).SetOnComplete(() =>
            {
                UnloadMusicAB(old, false);
                m_musicFadeTweenId = -1;
            });
            m_musicFadeTweenId = tween.Id;
        }
        m_curMusicSourceIndex = targetIndex;
    }

    private void StartMusicSource(AudioSource source)
    {
        source.Enabled = true;
        source.Loop = true;
        source.Volume = VolumeMusic;
        source.Play();
    }

    /// <summary>Stops any fade and both music sources, releasing their bundles at once.</summary>
    public void StopMusic()
    {
        CancelMusicFadeTween();
        foreach (var source in m_musicSources) UnloadMusicAB(source, true);
    }

    /// <summary>
    /// Stops the music source, clears its clip and gives back the one reference it holds on its
    /// track's bundle (other holders keep theirs); a load still pending for it is dropped.
    /// </summary>
    public void UnloadMusicAB(AudioSource musicSource, bool immediate)
    {
        int index = m_musicSources.IndexOf(musicSource);
        if (index < 0) return;
        m_musicLoadStamps[index]++;
        if (musicSource.Clip != null)
        {
            musicSource.Stop();
            musicSource.Clip = null;
        }
        string? path = m_musicABPaths[index];
        if (path == null) return;
        m_musicABPaths[index] = null;
        if (ABCachePool.Instance.GetABCacheByName(FileHelper.GenBundlePath(path)) != null)
            LoadModule.Instance.UnloadAssetBundle(path, immediate);
    }

    public void PauseMusic()
    {
        foreach (var source in m_musicSources) source.Enabled = false;
    }

    public void ResumeMusic()
    {
        foreach (var source in m_musicSources) source.Enabled = true;
    }
}
