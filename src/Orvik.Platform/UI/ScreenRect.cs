namespace Orvik.Platform;

/// <summary>
/// A rectangle in screen pixels: <see cref="X"/>, <see cref="Y"/> is the top-left corner (x right, y down),
/// the same space as <see cref="Camera.WorldToScreenPoint"/> and the pointer positions.
/// </summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vec2 Min => new(X, Y);
    public Vec2 Max => new(X + Width, Y + Height);
    public Vec2 Size => new(Width, Height);
    public Vec2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Left and top edges inside, right and bottom edges outside, so two rectangles that touch never share a point.</summary>
    public bool Contains(Vec2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public bool Overlaps(ScreenRect o) => X < o.XMax && o.X < XMax && Y < o.YMax && o.Y < YMax;

    public ScreenRect Offset(Vec2 d) => new(X + d.X, Y + d.Y, Width, Height);

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}
