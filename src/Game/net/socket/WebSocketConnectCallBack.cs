namespace Game.Net;

/// <summary>How a connection reports: 0 opened, a close code when closed, -1 when it failed or broke.</summary>
public delegate void WebSocketConnectCallBack(int errCode, string errMsg);
