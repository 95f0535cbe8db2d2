using Stompolis.Engine.Core;


namespace Stompolis.Game.Scenes;

/// <summary>On the "City" object: what the city builder made, for tools, tests and later builders.</summary>
public sealed class CityPlan : Behaviour
{
    public CityKit? Kit;
}
