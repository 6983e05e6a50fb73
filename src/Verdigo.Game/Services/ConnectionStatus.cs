namespace Verdigo;

/// <summary>The state of the gateway's connection to the back end.</summary>
public enum ConnectionStatus : int
{
    Uninitialized = 0,
    Connecting = 1,
    Connected = 2,
    Disconnected = 3,
    Destroyed = 4,
    Failed = 5,
}
