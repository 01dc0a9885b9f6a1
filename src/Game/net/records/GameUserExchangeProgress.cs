/*
 * Holds two integers whose wire order RecordFields lists, ExchangeTimes first.
 */
namespace Game.Net;

public class GameUserExchangeProgress
{
    public int ExchangeTimes;
    public int PropId;
}
