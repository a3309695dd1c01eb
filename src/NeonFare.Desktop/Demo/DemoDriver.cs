using System.Globalization;

namespace NeonFare.Desktop.Demo;

/// <summary>
/// Drives the demo: the car round the ring at a speed the "Vertical" axis sets, the traffic along
/// its lanes, the sky's turn, the colour-bleeding shifts, sparks, and the pause on focus loss.
/// What it hears is logged, so a scripted run can tell what reached the scene.
/// </summary>
public sealed class DemoDriver : Component
{
    public const float IdleSpeed = 1.6f;
    public const float MaxSpeed = 3.2f;

    public SceneNode car = null!;
    public SkyBackground sky = null!;
    public BleedingEffect bleeding = null!;
    public ParticleEffect burst = null!;
    public List<SceneNode> lanes = [];
    public Label axisLabel = null!;
    public Label speedLabel = null!;
    public Label clicksLabel = null!;
    public Image ring = null!;
    public Image fuel = null!;
    public SceneNode pauseScreen = null!;

    float angle;
    float speed = IdleSpeed;
    float lastAxis;
    float nextBurst = 0.5f;
    int clicks;

    public override void Update()
    {
        var dt = GameTime.DeltaTime;
        var axis = Input.GetAxis("Vertical");
        if (axis != lastAxis)
        {
            Log.Info("[Demo] Vertical " + axis.ToString("+0.00;-0.00;0.00", CultureInfo.InvariantCulture));
            lastAxis = axis;
        }
        var target = axis >= 0f ? IdleSpeed + axis * (MaxSpeed - IdleSpeed) : IdleSpeed * (1f + axis * 0.8f);
        speed = Geom.MoveTowards(speed, target, dt * 2.5f);

        // Counter-clockwise seen from above, so the car heads along the ring's tangent.
        angle -= speed / DemoScene.RoadRadius * dt;
        var r = DemoScene.RoadRadius;
        car.Position = new Vec3(MathF.Sin(angle) * r, 0.51f, MathF.Cos(angle) * r);
        car.Rotation = Geom.LookRotation(new Vec3(-MathF.Cos(angle), 0f, MathF.Sin(angle)));

        foreach (var vehicle in lanes)
        {
            var p = vehicle.Position + vehicle.Forward * dt * 1.6f;
            if (MathF.Abs(p.X) > 8.5f)
                p.X = -MathF.Sign(p.X) * 8.5f;
            vehicle.Position = p;
        }

        sky.Material.SetFloat("_Rotation", GameTime.Time * 3f);
        var n = (speed - IdleSpeed) / (MaxSpeed - IdleSpeed);
        var f = car.Forward;
        bleeding.xShift = f.X * n * -1.7f;
        bleeding.yShift = -(f.Z * n);

        if (GameTime.Time >= nextBurst)
        {
            burst.Play();
            nextBurst = GameTime.Time + 2.5f;
        }

        axisLabel.Text = "VERTICAL " + axis.ToString("+0.00;-0.00;+0.00", CultureInfo.InvariantCulture);
        speedLabel.Text = (speed * 30f).ToString("F0", CultureInfo.InvariantCulture);
        ring.FillAmount = speed / MaxSpeed;
        fuel.FillAmount = 0.55f + 0.45f * MathF.Cos(GameTime.Time * 0.4f);
    }

    public void PlayClicked()
    {
        clicks++;
        clicksLabel.Text = "CLICKS " + clicks.ToString(CultureInfo.InvariantCulture);
        burst.Play();
        Log.Info("[Demo] PLAY clicked");
    }

    public void FocusLost()
    {
        pauseScreen.SetActive(true);
        Node.Scene!.Clock.Paused = true;
        Log.Info("[Demo] paused: focus lost");
    }

    public void ContinueClicked()
    {
        pauseScreen.SetActive(false);
        Node.Scene!.Clock.Paused = false;
        Log.Info("[Demo] continued");
    }
}
