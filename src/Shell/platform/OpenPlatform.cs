namespace vessa.sdk.open
{
    public enum WXScene { Session = 0, Timeline = 1, Favorite = 2 }

    /// <summary>What to share: a text message, or an image when <see cref="imgPath"/> names an image file.</summary>
    public struct ShareData
    {
        public string title;
        public string text;
        public string imgPath;
        public WXScene wxScene;
    }

    public interface IOpenPlatform
    {
        IOpenPlatform Open();
        IOpenPlatform Share(ShareData data);
        IOpenPlatform GetAuth();
        IOpenPlatform OnShareComplate(vessa.sdk.ShareComplateHandle handle);
        IOpenPlatform OnGetAuthSuccess(vessa.sdk.GetAuthSuccessHandle handle);
    }
}
