using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// One digit position of a digit display: ten picture copies, one per digit, of which at most one
/// is shown at the position; the others wait far above the page (world y 1000).
/// </summary>
public class Num : Behaviour
{
    /// <summary>The world y at which hidden digit pictures wait, far outside the camera.</summary>
    public const float HiddenY = 1000f;

    public Template?[] ScoreNum = new Template?[10];
    public Template?[] HighNum = new Template?[10];
    public string NumName = "ScoreNum";
    public int currentNum;
    public List<GameObject> NumberArray = new(10);
    public bool show;
    public bool visible;

    /// <summary>
    /// Copies the ten digit pictures of style <paramref name="type"/> ("ScoreNum" or "HighNum")
    /// at this position with scale <paramref name="size"/>; only digit 0 shows, and only when
    /// <paramref name="show"/> (leading zeros) is on.
    /// </summary>
    public void init(string type, bool show, float size, string sortName, int sortid)
    {
        NumName = type;
        this.show = show;
        var set = type == "HighNum" ? HighNum : ScoreNum;
        var here = transform.position;
        for (var d = 0; d < 10; d++)
        {
            var template = set[d] ?? throw new InvalidOperationException($"digit position {gameObject.name} has no {type} picture for {d}");
            var copy = Instantiate(template, new Vector3(here.X, here.Y, 0f), 0f, transform);
            copy.transform.localScale = new Vector3(size, size, 0f);
            if (sortName.Length > 0 && copy.GetComponent<SpriteRenderer>() is { } renderer)
            {
                renderer.sortingLayerName = sortName;
                renderer.sortingOrder = sortid;
            }

            NumberArray.Add(copy);
            if (d == currentNum && show)
            {
                visible = true;
            }
            else
            {
                Hide(copy);
            }
        }
    }

    /// <summary>Shows digit <paramref name="tmp"/>; −1 hides the position.</summary>
    public void setNum(int tmp)
    {
        if (tmp == -1)
        {
            Hide(NumberArray[currentNum]);
            visible = false;
            currentNum = 0;
            return;
        }

        if (tmp != currentNum)
        {
            Hide(NumberArray[currentNum]);
        }

        currentNum = tmp;
        Show(NumberArray[tmp]);
        visible = true;
    }

    /// <summary>Back to the state after <see cref="init"/>: digit 0 shown with leading zeros on, else nothing.</summary>
    public void Reset()
    {
        visible = false;
        currentNum = 0;
        for (var d = 0; d < NumberArray.Count; d++)
        {
            if (d == 0 && show)
            {
                Show(NumberArray[0]);
                visible = true;
            }
            else
            {
                Hide(NumberArray[d]);
            }
        }
    }

    // A waiting digit is also left out of drawing: nine of every ten copies wait, and a page of
    // digit displays would otherwise sort hundreds of pictures nobody sees on every frame.
    private void Show(GameObject digit)
    {
        digit.transform.position = transform.position;
        SetDrawn(digit, true);
    }

    private static void Hide(GameObject digit)
    {
        var p = digit.transform.position;
        digit.transform.position = new Vector3(p.X, HiddenY, p.Z);
        SetDrawn(digit, false);
    }

    private static void SetDrawn(GameObject digit, bool drawn)
    {
        if (digit.GetComponent<SpriteRenderer>() is { } renderer)
        {
            renderer.enabled = drawn;
        }
    }
}
