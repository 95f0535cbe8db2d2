using System.Globalization;
using Stompolis.Engine.Services;
using Stompolis.Game.Level;

namespace Stompolis.Game.Hud;

/// <summary>One free-mode run's rampage: dollars earned and things eaten, wrecked and knocked down.</summary>
public readonly record struct FreeRun(int Dollars, int Eaten, int Wrecked, int KnockedDown)
{
    /// <summary>The run being played in <paramref name="gm"/>.</summary>
    public static FreeRun Of(GameManager gm) =>
        new(gm.totalLvlCoins, gm.Rampage.Eaten, gm.Rampage.Wrecked, gm.Rampage.KnockedDown);

    /// <summary>Things of any kind destroyed.</summary>
    public int Things => Eaten + Wrecked + KnockedDown;

    /// <summary>Better than <paramref name="other"/>: more dollars, or as many and more things destroyed.</summary>
    public bool Beats(FreeRun other) => Dollars > other.Dollars || (Dollars == other.Dollars && Things > other.Things);

    /// <summary>The best run kept in the store; values that no run can have read as 0.</summary>
    public static FreeRun Best(IPreferences prefs, ILog log)
    {
        int Read(string key) => StoredValues.BestRun(prefs, log, key);
        return new(Read(StoreKeys.BestRunDollars), Read(StoreKeys.BestRunEaten), Read(StoreKeys.BestRunWrecked),
            Read(StoreKeys.BestRunKnockedDown));
    }

    public void Store(IPreferences prefs)
    {
        prefs.SetInt(StoreKeys.BestRunDollars, Dollars);
        prefs.SetInt(StoreKeys.BestRunEaten, Eaten);
        prefs.SetInt(StoreKeys.BestRunWrecked, Wrecked);
        prefs.SetInt(StoreKeys.BestRunKnockedDown, KnockedDown);
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The four figures on one line each: "DOLLARS EARNED  24" and so on.</summary>
    public string Lines => "DOLLARS EARNED  " + N(Dollars) + "\nEATEN  " + N(Eaten) + "\nWRECKED  " + N(Wrecked)
                           + "\nKNOCKED DOWN  " + N(KnockedDown);

    /// <summary>The four figures on one line.</summary>
    public string Line => "$ " + N(Dollars) + "   EATEN " + N(Eaten) + "   WRECKED " + N(Wrecked) + "   DOWN " + N(KnockedDown);
}
