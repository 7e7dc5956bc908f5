namespace Relief.Shell;

/// <summary>One component the viewer ships: what it is called, what it does in Relief, and its licence.</summary>
public sealed record ShippedComponent(string name, string role, string licence);
