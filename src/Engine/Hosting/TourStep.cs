namespace Engine.Hosting;

/// <summary>One timed line of a tour: at <see cref="At"/> seconds of real time, do <see cref="Action"/> with <see cref="Args"/>.</summary>
public sealed record TourStep(double At, string Action, string[] Args, int Line);
