/*
 * Pairs an ID with a recharge count; both default to 0.
 */
namespace Game.Net;

public class VipRechargeTimesDef
{
    public int ID;
    public int RechargeTimes;
}
