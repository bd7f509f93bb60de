namespace Zuq.Engine.Tweens;

/// <summary>Something with a fill amount (0 to 1), such as a filled image.</summary>
public interface IFillTarget
{
    float FillAmount { get; set; }
}

/// <summary>Something with a colour whose alpha fades, such as an image, a text or a sprite.</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}
