using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Stands in for the shell component an update screen wires its alert button to.</summary>
public sealed class AlertShell : Component
{
    public int Clicks;
    public void OnClickAlertBtn() => Clicks++;
}

/// <summary>UI written as a saved tree (the way screens ship as content) loads ready to use.</summary>
public class SavedUiTests
{
    // An update screen: a progress slider with a fill, two labels, and a hidden alert panel with
    // an image and a button whose click is wired to the shell component on the root. The alert
    // image and button objects carry no rectangle of their own in the file.
    const string UpdateScreen = """
        { "format": 1, "roots": [
          { "name": "EventSystem", "components": [
              { "type": "Engine.UI.EventSystem" }, { "type": "Engine.UI.StandaloneInputModule" } ] },
          { "name": "UpdateCanvas", "layer": 5, "components": [
              { "type": "Engine.UI.UIRect" },
              { "type": "Engine.UI.Canvas", "fields": { "sortingOrder": 10 } },
              { "type": "Engine.UI.CanvasScaler", "fields": { "uiScaleMode": "ScaleWithScreenSize", "referenceResolution": [1280, 720], "matchWidthOrHeight": 1 } },
              { "type": "Engine.UI.GraphicRaycaster" },
              { "type": "Engine.Tests.UI.AlertShell", "id": 1 } ],
            "children": [
              { "name": "Slider", "components": [
                  { "type": "Engine.UI.UIRect", "fields": { "anchoredPosition": [0, -250], "sizeDelta": [800, 20] } },
                  { "type": "Engine.UI.Image", "id": 10, "fields": { "color": [0.2, 0.2, 0.2, 1] } },
                  { "type": "Engine.UI.Slider", "fields": { "value": 0.3, "fillRect": { "ref": 12 }, "targetGraphic": { "ref": 10 }, "interactable": false } } ],
                "children": [
                  { "name": "Fill", "components": [
                      { "type": "Engine.UI.UIRect", "id": 12, "fields": { "sizeDelta": [0, 0] } },
                      { "type": "Engine.UI.Image", "fields": { "color": [0, 0.8, 0.2, 1] } } ] } ] },
              { "name": "loadingTips", "components": [
                  { "type": "Engine.UI.UIRect", "fields": { "anchoredPosition": [0, -200], "sizeDelta": [800, 40] } },
                  { "type": "Engine.UI.TextLabel", "fields": { "text": "正在检查更新", "fontSize": 28, "alignment": "MiddleCenter" } } ] },
              { "name": "versionText", "components": [
                  { "type": "Engine.UI.UIRect", "fields": { "anchorMin": [1, 0], "anchorMax": [1, 0], "pivot": [1, 0], "sizeDelta": [300, 30] } },
                  { "type": "Engine.UI.TextLabel", "fields": { "text": "1.0.0", "alignment": "LowerRight" } } ] },
              { "name": "alert", "active": false, "components": [
                  { "type": "Engine.UI.UIRect", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } },
                  { "type": "Engine.UI.Image", "fields": { "color": [0, 0, 0, 0.6] } } ],
                "children": [
                  { "name": "alertText", "components": [
                      { "type": "Engine.UI.UIRect", "fields": { "anchoredPosition": [0, 40], "sizeDelta": [600, 80] } },
                      { "type": "Engine.UI.TextLabel", "fields": { "text": "网络错误", "alignment": "MiddleCenter" } } ] },
                  { "name": "alertBtn", "components": [
                      { "type": "Engine.UI.Image", "id": 20 },
                      { "type": "Engine.UI.Button", "fields": { "targetGraphic": { "ref": 20 },
                          "OnClick": { "PersistentCalls": [ { "Target": { "ref": 1 }, "Method": "OnClickAlertBtn" } ] } } } ] } ] } ] } ] }
        """;

    [Fact]
    public void An_update_screen_loads_from_a_saved_tree_and_its_wired_button_clicks()
    {
        using var host = new HeadlessHost(width: 1920, height: 1080);
        using var doc = SavedTreeDocument.Parse(UpdateScreen);
        var roots = SavedTreeReader.Instantiate(doc, null, null, null, "update.scene");
        var canvas = roots[1];
        var shell = canvas.GetComponent<AlertShell>()!;
        host.Frames(2);

        // Match height: 1080 / 720.
        Assert.Equal(1.5f, canvas.GetComponent<Canvas>()!.ScaleFactor, 4);
        var slider = canvas.FindChild("Slider")!.GetComponent<Slider>()!;
        var fill = canvas.FindChild("Slider")!.FindChild("Fill")!.GetComponent<UIRect>()!;
        Assert.Equal(0.3f, slider.Value, 4);
        Assert.Equal(0.3f, fill.AnchorMax.X, 4);
        Assert.Equal(240f, fill.Rect.width, 2);
        slider.Value = 0.75f;
        host.Frames(1);
        Assert.Equal(600f, fill.Rect.width, 2);

        var tips = canvas.FindChild("loadingTips")!.GetComponent<TextLabel>()!;
        Assert.Equal("正在检查更新", tips.Text);
        Assert.Equal(6, tips.Layout.Glyphs.Length);
        tips.Text = "正在下载";
        Assert.Equal(4, tips.Layout.Glyphs.Length);

        // The alert shows; its button (given a rectangle by the layout pass, 100 x 100 at the
        // centre) calls the wired shell method.
        var alert = canvas.FindChild("alert")!;
        alert.SetActive(true);
        host.Frames(1);
        var btn = alert.FindChild("alertBtn")!;
        Assert.NotNull(btn.GetComponent<UIRect>());
        var centre = new Vector2(960, 540);
        host.Input.MousePosition = centre; host.Frames(1);
        host.Input.MouseDown(); host.Frames(1);
        host.Input.MouseUp(); host.Frames(1);
        Assert.Equal(1, shell.Clicks);
        // The dark backdrop takes clicks elsewhere, so nothing behind the alert reacts.
        Assert.Equal("alert", HitAt(new Vector2(200, 200)));
        alert.SetActive(false);
        host.Frames(1);
        Assert.Null(HitAt(centre));
    }

    static string? HitAt(Vector2 p)
    {
        var hits = new List<RaycastResult>();
        UISystem.Raycast(p, hits);
        return hits.Count > 0 ? hits[0].SceneObject!.Name : null;
    }
}
