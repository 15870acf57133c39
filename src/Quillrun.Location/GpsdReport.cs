namespace Quillrun.Location;

/// <summary>One report of gpsd's JSON protocol, as <see cref="GpsdParser"/> read it from a line.</summary>
public abstract record GpsdReport
{
    /// <summary>The greeting: gpsd's release and protocol version.</summary>
    public sealed record Version(string Release, double? ProtoMajor, double? ProtoMinor) : GpsdReport;

    /// <summary>The devices gpsd knows; <see cref="GpsdDevice.Active"/> is null where it did not say.</summary>
    public sealed record Devices(IReadOnlyList<GpsdDevice> List) : GpsdReport;

    /// <summary>One device came or went.</summary>
    public sealed record Device(GpsdDevice Value) : GpsdReport;

    /// <summary>
    /// A time-position-velocity report. <see cref="Latitude"/> and <see cref="Longitude"/> are set only
    /// together, finite and in range; the altitude is the first finite one of altHAE, alt, altMSL.
    /// </summary>
    public sealed record Tpv(int Mode, string? DeviceName, double? Latitude, double? Longitude, double? Altitude,
        float HorizontalError, DateTimeOffset? Time) : GpsdReport;

    /// <summary>gpsd's complaint about something we sent.</summary>
    public sealed record Error(string Message) : GpsdReport;

    /// <summary>A report of a class the game does not use (WATCH, SKY, …).</summary>
    public sealed record Other(string Class) : GpsdReport;
}

/// <summary>A receiver gpsd reports: its path and whether it is in use (null: not said).</summary>
public readonly record struct GpsdDevice(string Path, bool? Active);
