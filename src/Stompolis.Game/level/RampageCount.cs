namespace Stompolis.Game.Level;

/// <summary>What a level run has done to the city, whatever the level counts: free mode's tally.</summary>
public sealed class RampageCount
{
    /// <summary>People and animals eaten.</summary>
    public int Eaten { get; private set; }
    /// <summary>Vehicles wrecked.</summary>
    public int Wrecked { get; private set; }
    /// <summary>Street poles, trees and benches knocked down.</summary>
    public int KnockedDown { get; private set; }
    /// <summary>Goes up with every change, so a display knows when to write again.</summary>
    public int Version { get; private set; }

    public void AddEaten()
    {
        Eaten++;
        Version++;
    }

    public void AddWrecked()
    {
        Wrecked++;
        Version++;
    }

    public void AddKnockedDown()
    {
        KnockedDown++;
        Version++;
    }
}
