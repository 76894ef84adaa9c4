namespace Tessel.R9.Framework;

/// <summary>The settings of floating words and of the head titles' HP bars.</summary>
public sealed class BubbleSetting
{
    private static BubbleSetting? s_instance;

    /// <summary>The settings record, made on first use.</summary>
    public static BubbleSetting? Instance => s_instance ??= new BubbleSetting();

    /// <summary>Read by the game logic.</summary>
    public float GreenHpSpeed;

    /// <summary>Seconds that an HP bar's fade trail takes to catch up.</summary>
    public float RedHpSpeed = 0.5f;
}
