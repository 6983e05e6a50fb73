namespace Verdigo;

/// <summary>An attribution event waiting for the first connection.</summary>
public readonly record struct AttributionEvent(string eventName, object? eventValue);
