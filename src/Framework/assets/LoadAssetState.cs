namespace Framework;

/// <summary>Outcome of one bundle task.</summary>
public enum LoadAssetState
{
    Success = 0,
    Fail = 1,
    IsLoding = 2,
}
