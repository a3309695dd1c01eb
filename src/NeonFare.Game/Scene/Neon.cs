namespace NeonFare.Game.Scenes;

/// <summary>The look's colours, one place for the scene, its screens and the road and traffic templates.</summary>
public static class Neon
{
    public static readonly Color4 Magenta = Color4.Hex("#ff2bd6");
    public static readonly Color4 Cyan = Color4.Hex("#21f6ff");
    public static readonly Color4 Orange = Color4.Hex("#ff9b21");
    public static readonly Color4 Gold = Color4.Hex("#ffd23f");
    public static readonly Color4 Pink = Color4.Hex("#ff5ea8");

    /// <summary>The road's surface and its painted centre line.</summary>
    public static readonly Color4 Asphalt = Color4.Hex("#140b29");
    public static readonly Color4 Lines = Color4.Hex("#b69cffb0");
}
