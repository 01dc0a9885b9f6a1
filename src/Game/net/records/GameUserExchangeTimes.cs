/*
 * Pairs a count with a Goodsid; ExchangeTimes comes first in RecordFields.
 */
namespace Game.Net;

public class GameUserExchangeTimes
{
    public int ExchangeTimes;
    public int Goodsid;
}
