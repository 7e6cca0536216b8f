/*
 * Charging states Battery.ReadStatus can return; Unknown is the default value.
 */
namespace Kv.Engine;

public enum BatteryStatus
{
    Unknown,
    Charging,
    Discharging,
    NotCharging,
    Full,
}
