/*
 * Forwards script calls to the platform's SDK object and converts its direct answers. The
 * constructor fetches that object and registers a listener on it; after that, the private method
 * call sends a method name and positional arguments over the platform bridge. Outcomes such as a
 * login or a payment are not return values: the listener queues them as bus events. Network type,
 * device model, system version and the JSON description come from the engine and the local host
 * instead.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using QVFramework;

/// <summary>
/// The scripts' handle on the platform side's SDK singleton: login, role information, orders, logout,
/// restart, channel queries and the clipboard; a few device questions are answered locally. Main
/// thread only; the platform side answers through <see cref="SDKHandlerListener"/> and the bus.
/// </summary>
public class SDKManager
{
    public static SDKManager? ins;

    // Only what JSON requires is escaped (quotation mark, reverse solidus, control characters).
    private static readonly System.Text.Json.JsonSerializerOptions s_json =
        new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// The native singleton that call uses as its target; the constructor never leaves it null.
    /// </summary>
    public object sdk;

    public SDKHandlerListener sdkHandlerListener;

    /// <summary>
    /// Throws when the platform side has no SDK object, so a finished manager has both a target and
    /// a registered listener.
    /// </summary>
    public SDKManager()
    {
        sdk = PlatformBridge.Current.CallStatic(PlatformClasses.SDKManagerClassName, "getInstance")
            ?? throw new PlatformCallException(PlatformClasses.SDKManagerClassName + ".getInstance answered nothing");
        sdkHandlerListener = new SDKHandlerListener();
        // This already goes through call, so sdk must be assigned first. From here on the platform
        // side may call the listener on its own threads, even before the constructor returns.
        call("setSDKHandlerListener", sdkHandlerListener);
    }

    /// <summary>
    /// If the constructor throws, ins stays null and the next call tries again. A manager made
    /// directly with new is not stored in ins.
    /// </summary>
    public static SDKManager getInstance() => ins ??= new SDKManager();

    public void goLogin() => call("goLogin");

    /// <summary>
    /// The 17 values travel by position, without their names. Since all are strings, two swapped
    /// ones would still compile, so keep the parameter list and the forwarded list in the same
    /// order.
    /// </summary>
    public void setInfo(string serverID, string serverName, string roleName, string roleID, string roleLevel,
        string roleVipLevel, string roleGold, string rolePartyName, string rolePartyID, string roleCreateTime,
        string roleSex, string roleFightPower, string rolePartyOwnerName, string rolePartyRoleID,
        string roleProfessionID, string roleProfessionName, string friendList) =>
        call("setInfo", serverID, serverName, roleName, roleID, roleLevel, roleVipLevel, roleGold, rolePartyName,
            rolePartyID, roleCreateTime, roleSex, roleFightPower, rolePartyOwnerName, rolePartyRoleID,
            roleProfessionID, roleProfessionName, friendList);

    public void createRole() => call("createRole");

    public void enterGame() => call("enterGame");

    public void levelUP() => call("levelUP");

    public void setFlotPanel(int isShow) => call("setFlotPanel", isShow);

    public void setOrderInfo(string orderInfo, string payID, int amount) => call("setOrderInfo", orderInfo, payID, amount);

    public void setLatPayOK(string orderInfo) => call("setLatPayOK", orderInfo);

    public void openRealName() => call("openRealName");

    public void toLogoutSDK() => call("toLogoutSDK");

    public void goRestart() => call("goRestart");

    /// <summary>
    /// The native method is named "goEndGame", unlike the name the scripts use.
    /// </summary>
    public void goEnd() => call("goEndGame");

    public int getPlatform() => PlatformBridge.AsInt(call("getPlatform"));

    public int getChannelType() => PlatformBridge.AsInt(call("getChannelType"));

    public string? getPackageName() => PlatformBridge.AsString(call("getPackageName"));

    public string? getClipper() => PlatformBridge.AsString(call("getClipper"));

    public void setClipper(string content) => call("setClipper", content);

    public string? getNeedString(string needS) => PlatformBridge.AsString(call("getNeedString", needS));

    public string? getProjectID() => PlatformBridge.AsString(call("getProjectID"));

    public void startClick() => call("startClick");

    /// <summary>"1" on a local-area network, "0" on carrier data, "-1" when not reachable.</summary>
    public string getNetType() => Application.InternetReachability switch
    {
        NetworkReachability.ReachableViaLocalAreaNetwork => "1",
        NetworkReachability.ReachableViaCarrierDataNetwork => "0",
        _ => "-1",
    };

    /// <summary>
    /// Gives the model name, whereas QVPlatformUtility.getPhoneModel gives the unique device
    /// identifier.
    /// </summary>
    public string getPhoneModel() => SystemInfo.DeviceModel;

    public string getSystemVersion() => SystemInfo.OperatingSystem;

    /// <summary>A one-line JSON description of the device; every value a JSON string, escaped.</summary>
    public string getMachineJson()
    {
        // The array order is the order of the JSON keys. The two numbers become text in the
        // invariant culture, so a count of 8 is written as "8" in quotation marks.
        var pairs = new (string Key, string Value)[]
        {
            ("deviceModel", SystemInfo.DeviceModel),
            ("deviceName", SystemInfo.DeviceName),
            ("graphicsDeviceName", SystemInfo.GraphicsDeviceName),
            ("operatingSystem", SystemInfo.OperatingSystem),
            ("processorCount", SystemInfo.ProcessorCount.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("processorType", SystemInfo.ProcessorType),
            ("systemMemorySize", SystemInfo.SystemMemorySize.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("ip", getIpAddress()),
        };
        var sb = new StringBuilder("{");
        foreach (var (key, value) in pairs)
        {
            // The builder starts with "{", so a length of 1 means no pair has been written yet and
            // the first one gets no comma.
            if (sb.Length > 1) sb.Append(',');
            // Keys are appended unescaped and must stay plain literals. Values go through the
            // serializer, which adds the quotation marks and turns a"b into "a\"b"; a null value
            // becomes an empty JSON string.
            sb.Append('"').Append(key).Append("\":").Append(System.Text.Json.JsonSerializer.Serialize(value ?? "", s_json));
        }
        return sb.Append('}').ToString();
    }

    /// <summary>The first IPv4 or IPv6 address the local host name resolves to; "0.0.0.0" when none.</summary>
    public string getIpAddress() => firstAddress(Dns.GetHostAddresses(Dns.GetHostName()));

    internal static string firstAddress(IEnumerable<IPAddress> addresses)
    {
        foreach (var a in addresses)
            if (a.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6)
                return a.ToString();
        return "0.0.0.0";
    }

    /// <summary>
    /// Gives the raw answer, which may be null; callers convert it with AsInt or AsString, or drop
    /// it. A single null string is still sent as one null argument, not as an empty list.
    /// </summary>
    private object? call(string method, params object?[] args) => PlatformBridge.Current.Call(sdk, method, args);
}
