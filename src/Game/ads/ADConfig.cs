using Tilepath.Engine;

namespace Tilepath;

/// <summary>The advertising test group, drawn once per profile and saved; nothing depends on it.</summary>
public enum ADPlan
{
    Non = 0,
    A = 1,
    B = 2,
}

public static class ADConfig
{
    private static Random? random;

    static ADConfig() => Runtime.OnReset(() => random = null);

    /// <summary>The draw's random source (tests seed it); null is the shared generator.</summary>
    public static Random? Random
    {
        get => random;
        set => random = value;
    }

    /// <summary>A or B with equal chance.</summary>
    public static ADPlan randomADTestPlan()
    {
        int v = (random ?? System.Random.Shared).Next(1, 3);
        return v == 2 ? ADPlan.B : ADPlan.A;
    }
}
