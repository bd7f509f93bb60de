using Zuq.Engine;

namespace ecs;

// Attack indicators: data that scripts write and read through their accessors. Fields keep the declared
// order; the script bindings reach them by position.

public partial struct AttackArcIndicatorComponent
{
    public float startRadius;
    public float endRadius;
    public float angle;
    public Color color;
    public Color dangerColor;
    public float dangerThickness;
    public float dangerProgress;
    public float outlineThickness;
    public Color outlineColor;
}

public partial struct AttackConeIndicatorComponent
{
    public float radius;
    public float angle;
    public Color color;
    public Color dangerColor;
    public float dangerThickness;
    public float dangerProgress;
    public float outlineThickness;
    public Color outlineColor;
}

public partial struct AttackDiscIndicatorComponent
{
    public float radius;
    public Color color;
    public Color dangerColor;
    public float dangerThickness;
    public float dangerProgress;
    public float outlineThickness;
    public Color outlineColor;
}

public partial struct AttackRayIndicatorComponent
{
    public float thickness;
    public float distance;
    public Color color;
    public Color dangerColor;
    public float dangerProgress;
}
