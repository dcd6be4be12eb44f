/*
 * Numbers the stores, with 0, the enum's default, meaning none.
 */
namespace QoBase.Utils;

public enum StoreTargetEnum
{
    None = 0,
    Apple = 1,
    Google = 2,
    Amazon = 3,
}
