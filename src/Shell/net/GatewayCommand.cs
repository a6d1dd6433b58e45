namespace Corridex;

/// <summary>Command codes carried on connection 0, the gateway's own channel.</summary>
public enum GatewayCommand : byte
{
    Dial = 0,
    Accept = 1,
    Connect = 2,
    Refuse = 3,
    Close = 4,
    Ping = 5,
}
