namespace Framework;

/// <summary>Luck levels of the stored lists.</summary>
public enum LuckDataEnum
{
    Low = 0,
    Middle = 1,
    High = 2,
}
