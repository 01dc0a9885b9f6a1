namespace Desktop;

/// <summary>The program's command line, parsed.</summary>
public sealed record DesktopOptions
{
    public bool Headless { get; init; }
    public double? FixedStep { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? Config { get; init; }
    public string? FileServer { get; init; }

    /// <summary>The gate server as host:port, in place of the configuration's "ConnectIP".</summary>
    public string? Gate { get; init; }

    /// <summary>The statistics endpoint's base address, in place of the configuration's "StatisticsBaseUrl".</summary>
    public string? Statistics { get; init; }
    public string? Data { get; init; }
    public string? Streaming { get; init; }

    /// <summary>The log file; none: "tavix.log" in the data folder.</summary>
    public string? Log { get; init; }

    /// <summary>The whole log on the terminal, not only notices, warnings and errors.</summary>
    public bool Verbose { get; init; }

    /// <summary>Texts the run waits for: it ends once a log line holding each has been written.</summary>
    public IReadOnlyList<string> Until { get; init; } = Array.Empty<string>();
    public bool SelfTest { get; init; }
    public bool Help { get; init; }

    /// <summary>The options of the running program, for the start-up code that reads the configuration.</summary>
    public static DesktopOptions Current { get; internal set; } = new();
}
