namespace QVFramework;

/// <summary>Event ids the client itself uses; any integer may be posted.</summary>
public enum QVEventType
{
    event_string = 1,
    /// <summary>Catch-all: its listeners run after those of every posted id.</summary>
    event_logic = 2,
    event_ResQualityChange = 3,
    event_EffcetQualityChange = 4,
    event_DownLoadFileCallBack = 5,
}
