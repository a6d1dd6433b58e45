namespace vessa.sdk
{
    /// <summary>The SDK's result callbacks: a payment's state, a share's error code, a log-in's code.</summary>
    public delegate void PayHandle(int state);
    public delegate void ShareComplateHandle(int errcode);
    public delegate void GetAuthSuccessHandle(string code);
}
