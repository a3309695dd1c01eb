namespace NeonFare.Game.Level;

/// <summary>The one owner of the two portal sounds: starting one stops the other, so they never play together.</summary>
public sealed class GlobalSoundManager : Component
{
    public SoundSource portalStart = null!;
    public SoundSource portalEnd = null!;

    public void PlayPortalStart() => PlayAlone(portalStart, portalEnd);

    public void PlayPortalEnd() => PlayAlone(portalEnd, portalStart);

    static void PlayAlone(SoundSource sound, SoundSource other)
    {
        if (other.IsPlaying)
            other.Stop();
        sound.Play();
    }
}
