namespace QVFramework;

/// <summary>
/// Names of the script functions bound tables may define; read each time a table is bound, so a name
/// the scripts change applies to tables bound afterwards.
/// </summary>
public static class QVConfig_Script
{
    public static string _awake_ref_ = "awake";
    public static string _start_ref_ = "start";
    public static string _onDestroy_ref_ = "onDestroy";
    public static string _onEnable_ref_ = "onEnable";
    public static string _onDisable_ref_ = "onDisable";
    public static string _onTriggerEnter_ref_ = "onTriggerEnter";
    public static string _onTriggerExit_ref_ = "onTriggerExit";
    public static string _onInit_ref_ = "onInit";
    public static string _onRemove_ref_ = "onRemove";
    public static string _onMessage_ref_ = "onMessage";
    public static string _onReset_ref_ = "onReset";
}
