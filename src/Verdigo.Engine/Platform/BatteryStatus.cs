/*
 * Charging states for Platform.batteryStatus, which starts at and resets to Unknown, the zero
 * value.
 */
namespace Verdigo.Engine;

public enum BatteryStatus
{
    Unknown,
    Charging,
    Discharging,
    NotCharging,
    Full,
}
