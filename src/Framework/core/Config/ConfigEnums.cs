namespace Vantor;

/// <summary>Distribution channel of a package.</summary>
public enum PkgChannel
{
    APPLE = 1,
    GOOGLE = 2,
    HUAWEI = 3,
    THIRD = 4,
    DRAVIX = 5,
    LUMBRA = 6,
    EASTASIA = 7,
    FAKE = 8,
    AR = 9,
}

/// <summary>Payment channel of a package.</summary>
public enum PayChannel
{
    APPLE = 1,
    GOOGLE = 2,
    HUAWEI = 3,
    DRAVIX = 7,
}

/// <summary>Build kind.</summary>
public enum ReleaseType
{
    TEST = 1,
    RELEASE = 2,
    INNER = 3,
}

/// <summary>Service zone, derived from the distribution channel.</summary>
public enum PkgZoneType
{
    Orvane = 1,
    Orvane_SEA = 2,
    Orvane_EA = 3,
    Orvane_TEST = 4,
    Orvane_AR = 5,
}

/// <summary>Target platform kind.</summary>
public enum PlatformType
{
    iOS = 1,
    Android = 2,
    Editor = 3,
}
