/*
 * Plays a list of pictures as a frame animation on whichever picture element its object carries.
 * It keeps its own clock: the base class calls UpdateAction each frame, which gathers frame time
 * and shows the next picture when one step has passed. Setting percentage above 1 after the last
 * picture is the signal on which the base class ends or restarts the run.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.app;

namespace Game.ui;

/// <summary>A frame animation: the pictures of <see cref="listPic"/> in turn over <see cref="ActionBase.duration"/>
/// seconds, on the object's world sprite, canvas picture or raw picture.</summary>
public class ActionImage : ActionBase
{
    public int count = 20;
    public int count_step;
    public List<string>? listPic;
    public float deltaTime;
    public float animationTimeDelay;

    public override void InitAction()
    {
        listPic ??= new List<string>();
        index = 0;
        isUpdateByPercent = false;
        // With percentage updates off, the base class leaves this at 0 until UpdateAction raises
        // it, so an empty list never completes.
        percentage = 0;
        deltaTime = 0;
        Log.Debug("ActionImage:InitAction index=" + 0);
    }

    public void AddPic(string pic)
    {
        listPic ??= new List<string>();
        listPic.Add(pic);
    }

    public override void UpdateAction()
    {
        int n = listPic?.Count ?? 0;
        if (n == 0) return;
        // Four pictures over 2 seconds give a step of 0.5; the first picture therefore appears
        // after 0.5 seconds, not at once.
        float step = duration / n;
        deltaTime += frameTime;
        if (deltaTime < step) return;
        deltaTime = 0;
        UpdateImage(index);
        index++;
        if (index >= n)
        {
            index = 0;
            // Past the end: the base class finishes or starts over.
            percentage = 2;
        }
    }

    void UpdateImage(int idx)
    {
        var tex = TextureCache.main.Load(listPic![idx]);
        if (tex == null)
        {
            // A picture that fails to load leaves the previous one showing, and the index still
            // moves on.
            Log.Debug("UpdateImage:index=" + idx + " tex=null");
            return;
        }
        var o = sceneObject;
        if (o.GetComponent<WorldSprite>() is { } ws)
        {
            ws.texture = tex;
            return;
        }
        if (o.GetComponent<Image>() is { } img) img.sprite = Sprites.FromTexture(tex);
        else if (o.GetComponent<RawImage>() is { } raw) raw.texture = tex;
        else return;
        o.rectTransform.SetSize(new Vector2(tex.width, tex.height));
    }

    public override void OnActionComplete() => target?.SetActive(true);
}
