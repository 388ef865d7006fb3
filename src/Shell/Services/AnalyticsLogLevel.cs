namespace Halyard;

/// <summary>How much an analytics client says about its own work; at <see cref="Debug"/> it logs every event.</summary>
public enum AnalyticsLogLevel { Verbose, Debug, Info, Warning, Error }
