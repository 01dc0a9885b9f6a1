namespace Game.Host;

/// <summary>Tells the calling window how its advert went: rv 0 is success, otherwise the tips id shown.</summary>
public delegate void AdStateCallBack(int rv, AdStateEnum state, AdTypeEnum adType);
