namespace NeonFare.Game.Level;

/// <summary>A trigger zone in the level (a portal): the car driving through it plays its particles and, for a portal, its sound.</summary>
public sealed class TriggerParticles : Component
{
    public ParticleEffect ps = null!;

    /// <summary>"START" or "END" for the portals; any other text plays the particles alone.</summary>
    public string type = "";

    public GlobalSoundManager gsm = null!;

    public override void Awake() => gsm = Node.Scene!.FindObjectOfType<GlobalSoundManager>()!;

    public override void OnTriggerEnter(SceneNode other)
    {
        if (other.Tag != "Player")
            return;
        if (type == "START")
            gsm.PlayPortalStart();
        else if (type == "END")
            gsm.PlayPortalEnd();
        ps.Play();
    }
}
