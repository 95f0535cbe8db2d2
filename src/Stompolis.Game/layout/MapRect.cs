using Stompolis.Engine.Rendering;


namespace Stompolis.Game.Layout;

/// <summary>A flat rectangle of the city seen from above (x, z centre and size), for the minimap.</summary>
public readonly record struct MapRect(float X, float Z, float Width, float Depth, Rgba Color);
