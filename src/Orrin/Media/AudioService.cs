namespace Orrin.Media;

/// <summary>
/// Sound banks and the events they play, on emitters placed in the world and heard by one listener. The
/// service keeps all state and works out every sound's volume, pitch and pan; its backend plays them (the
/// window's audio device) or records them (headless, and in a window without an audio device). Parameter
/// glides, fades and sound lengths run on unscaled time, stepped once a frame after the routines.
/// </summary>
public static class AudioService
{
    static readonly Dictionary<string, SoundBank> s_banks = new(StringComparer.Ordinal);
    static readonly List<SoundBank> s_bankOrder = new();
    static readonly Dictionary<string, float> s_lengths = new(StringComparer.Ordinal);
    static readonly List<PlayingSound> s_playing = new();
    static readonly Dictionary<(int Emitter, string Name), ParameterValue> s_parameters = new();
    static readonly Dictionary<int, EmitterPositions> s_positions = new();
    static SceneObject? s_listener;
    static bool s_spatialised;
    static uint s_lastId;

    /// <summary>What plays the sounds; a fresh recorder after every engine reset.</summary>
    public static IAudioBackend Backend { get; set; } = new AudioRecorder();

    /// <summary>The backend as the recorder, when it is one (headless).</summary>
    public static AudioRecorder? Recorder => Backend as AudioRecorder;

    public static IEnumerable<string> LoadedBanks => s_bankOrder.Select(b => b.Name);

    public static BankLoadResult LoadBank(string name)
    {
        if (name is null) return BankLoadResult.FileNotFound;
        if (s_banks.ContainsKey(name)) return BankLoadResult.AlreadyLoaded;
        // A bank that is not installed plays nothing, silently: the callers check for the file themselves.
        if (SoundBank.Find(name) is not { } path) return BankLoadResult.FileNotFound;
        SoundBank bank;
        try { bank = SoundBank.Read(name, path); }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Sound bank {name} ({path}) could not be read: {e.Message}");
            return BankLoadResult.InvalidBank;
        }
        foreach (var sound in bank.SoundPaths)
        {
            if (s_lengths.ContainsKey(sound)) continue;
            byte[] bytes;
            try { bytes = File.ReadAllBytes(sound); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"Sound bank {name}: sound {sound} could not be read: {e.Message}");
                continue;
            }
            s_lengths[sound] = WavFormat.TryReadLength(bytes, out var seconds) ? seconds : float.PositiveInfinity;
            Backend.LoadSound(sound);
        }
        s_banks[name] = bank;
        s_bankOrder.Add(bank);
        return BankLoadResult.Success;
    }

    /// <summary>Loads the bank at the start of the next frame (never inside this call) and then calls back with the result.</summary>
    public static void LoadBankAsync(string name, Action<string, BankLoadResult>? callback)
    {
        var frame = Time.Frame;
        void Run()
        {
            // Posted before this frame's queue was drained: wait one more frame.
            if (Time.Frame == frame)
            {
                MainThread.Post(Run);
                return;
            }
            var result = LoadBank(name);
            if (callback is null) return;
            try { callback(name, result); }
            catch (Exception e) { EngineLog.Exception(e, "sound bank callback " + name); }
        }
        MainThread.Post(Run);
    }

    /// <summary>Stops the bank's sounds and drops it; false when it was not loaded.</summary>
    public static bool UnloadBank(string name)
    {
        if (name is null || !s_banks.Remove(name, out var bank)) return false;
        s_bankOrder.Remove(bank);
        foreach (var p in s_playing.Where(p => p.Bank == bank).ToArray()) End(p);
        var stillUsed = s_bankOrder.SelectMany(b => b.SoundPaths).ToHashSet(StringComparer.Ordinal);
        foreach (var sound in bank.SoundPaths)
        {
            if (stillUsed.Contains(sound) || !s_lengths.Remove(sound)) continue;
            Backend.UnloadSound(sound);
        }
        return true;
    }

    /// <summary>Plays the event on the emitter (none: a sound without a place). Returns its playing id, 0 when nothing plays.</summary>
    public static uint PostEvent(string eventName, SceneObject? emitter = null)
    {
        if (string.IsNullOrEmpty(eventName)) return 0;
        foreach (var bank in s_bankOrder)
        {
            if (!bank.Events.TryGetValue(eventName, out var evt)) continue;
            if (!s_lengths.TryGetValue(evt.SoundPath, out var length)) return 0;
            if (++s_lastId == 0) s_lastId = 1;
            var p = new PlayingSound(s_lastId, evt, bank, emitter, length);
            p.LastMix = MixOf(p);
            s_playing.Add(p);
            Backend.Play(p.Id, evt.SoundPath, evt.Loop, p.LastMix);
            return p.Id;
        }
        return 0;
    }

    public static bool IsPlaying(uint playingId) => playingId != 0 && s_playing.Any(p => p.Id == playingId);

    /// <summary>Stops a playing sound, fading it out over fadeMs first; 0 and unknown ids are ignored.</summary>
    public static void Stop(uint playingId, int fadeMs = 0)
    {
        if (playingId == 0) return;
        var p = s_playing.Find(x => x.Id == playingId);
        if (p is null) return;
        if (fadeMs <= 0)
        {
            End(p);
            return;
        }
        var fade = fadeMs / 1000f;
        if (p.FadeLength > 0 && p.FadeLeft <= fade) return;
        p.FadeLength = fade;
        p.FadeLeft = fade;
    }

    /// <summary>Sets a parameter on the emitter (null: for every emitter without its own value), gliding there over interpolationMs.</summary>
    public static void SetParameter(string name, float value, SceneObject? emitter = null, int interpolationMs = 0)
    {
        if (string.IsNullOrEmpty(name) || !float.IsFinite(value)) return;
        var key = (KeyOf(emitter), name);
        if (!s_parameters.TryGetValue(key, out var v))
        {
            var start = emitter is null ? GlobalValue(name) : ParameterOf(name, emitter);
            s_parameters[key] = v = new ParameterValue(start ?? value);
        }
        v.Target = value;
        if (interpolationMs <= 0) v.Current = value;
        v.Rate = interpolationMs <= 0 ? 0 : MathF.Abs(value - v.Current) / (interpolationMs / 1000f);
    }

    /// <summary>A parameter's present value on the emitter: its own, else the global one, else the default of the first loaded bank that has it; null when none.</summary>
    public static float? ParameterOf(string name, SceneObject? emitter = null)
    {
        if (emitter is not null && s_parameters.TryGetValue((KeyOf(emitter), name), out var own)) return own.Current;
        return GlobalValue(name);
    }

    /// <summary>Places the emitter at its object's present position.</summary>
    public static void SetEmitterPosition(SceneObject emitter)
    {
        if (emitter is null || !emitter.IsAlive) return;
        s_positions[KeyOf(emitter)] = new EmitterPositions([emitter.Transform.Position], MultiPositionMode.SingleSource);
    }

    /// <summary>Gives the emitter several world positions.</summary>
    public static void SetMultiplePositions(SceneObject emitter, Vector3[] positions, MultiPositionMode mode)
    {
        if (emitter is null || !emitter.IsAlive || positions is null || positions.Length == 0) return;
        s_positions[KeyOf(emitter)] = new EmitterPositions((Vector3[])positions.Clone(), mode);
    }

    /// <summary>The listener, read each frame at its object's position; spatialised sounds fade with distance and pan by side.</summary>
    public static void SetListener(SceneObject? listener, bool spatialised)
    {
        s_listener = listener;
        s_spatialised = spatialised;
    }

    internal static void Step()
    {
        var dt = Time.UnscaledDelta;
        foreach (var v in s_parameters.Values) v.Advance(dt);
        using var playing = ListSnapshot<PlayingSound>.Of(s_playing);
        foreach (var p in playing.Items)
        {
            p.Position += dt * MathF.Max(p.LastMix.Pitch, 0);
            if (p.FadeLength > 0)
            {
                p.FadeLeft -= dt;
                if (p.FadeLeft <= 0)
                {
                    End(p);
                    continue;
                }
            }
            if (!p.Event.Loop && p.Position >= p.Length)
            {
                End(p);
                continue;
            }
            var mix = MixOf(p);
            if (mix == p.LastMix) continue;
            p.LastMix = mix;
            Backend.Mix(p.Id, mix);
        }
    }

    internal static void Reset()
    {
        s_banks.Clear();
        s_bankOrder.Clear();
        s_lengths.Clear();
        s_playing.Clear();
        s_parameters.Clear();
        s_positions.Clear();
        s_listener = null;
        s_spatialised = false;
        s_lastId = 0;
        Backend = new AudioRecorder();
    }

    static void End(PlayingSound p)
    {
        s_playing.Remove(p);
        Backend.Stop(p.Id);
    }

    static int KeyOf(SceneObject? emitter) => emitter is null ? 0 : emitter.InstanceId;

    static float? GlobalValue(string name)
    {
        if (s_parameters.TryGetValue((0, name), out var g)) return g.Current;
        foreach (var bank in s_bankOrder)
            if (bank.Parameters.TryGetValue(name, out var def)) return def.Default;
        return null;
    }

    static AudioMix MixOf(PlayingSound p)
    {
        var volume = p.Event.Volume;
        var pitch = p.Event.Pitch;
        foreach (var def in p.Bank.Parameters.Values)
        {
            var value = ParameterOf(def.Name, p.Emitter) ?? def.Default;
            var f = def.FactorOf(value);
            if (def.Target == ParameterTarget.Volume) volume *= f;
            else pitch *= f;
        }
        var (gain, pan) = Spatial(p);
        volume *= gain;
        if (p.FadeLength > 0) volume *= Math.Clamp(p.FadeLeft / p.FadeLength, 0, 1);
        return new AudioMix(Math.Clamp(volume, 0, 1), MathF.Max(pitch, 0), pan);
    }

    /// <summary>Linear fall-off to silence at the event's maximum distance; pan by the listener's right.</summary>
    static (float Gain, float Pan) Spatial(PlayingSound p)
    {
        if (p.Emitter is null || !s_spatialised || s_listener is null || !s_listener.IsAlive) return (1, 0);
        var points = s_positions.TryGetValue(KeyOf(p.Emitter), out var e) ? e : new EmitterPositions([Vector3.Zero], MultiPositionMode.SingleSource);
        var at = s_listener.Transform.Position;
        var right = s_listener.Transform.Right;
        var maxDistance = MathF.Max(p.Event.MaxDistance, 1e-3f);
        float bestGain = 0, bestPan = 0, nearest = float.PositiveInfinity, sumGain = 0, sumPan = 0;
        foreach (var point in points.Points)
        {
            var offset = point - at;
            var d = offset.Magnitude;
            var gain = Math.Clamp(1 - d / maxDistance, 0, 1);
            var pan = d > 1e-4f ? Math.Clamp(Vector3.Dot(right, offset / d), -1, 1) : 0;
            if (d < nearest)
            {
                nearest = d;
                bestGain = gain;
                bestPan = pan;
            }
            sumGain += gain;
            sumPan += gain * pan;
        }
        if (points.Mode == MultiPositionMode.SingleSource) return (bestGain, bestPan);
        return (MathF.Min(1, sumGain), sumGain > 0 ? sumPan / sumGain : 0);
    }
}
