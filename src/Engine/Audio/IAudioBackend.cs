namespace HoleDefence.Engine.Audio;

/// <summary>Makes the sound the engine asks for. The window sets one; without it play is silent.</summary>
public interface IAudioBackend
{
    /// <summary>Starts <paramref name="voice"/> from its beginning (gain, pan and pitch are set).</summary>
    void Start(AudioVoice voice);
    /// <summary>Ends <paramref name="voice"/>; the engine may hand the same object out again later.</summary>
    void Stop(AudioVoice voice);
    void Pause(AudioVoice voice);
    void Resume(AudioVoice voice);
    /// <summary>Once per frame for each sounding voice: apply its gain, pan and pitch.</summary>
    void Update(AudioVoice voice);
    /// <summary>Once per frame after the voices.</summary>
    void EndFrame();
}
