namespace OrchardDash;

/// <summary>One target icon of the mission row: the fruit, the count so far, the target and a check mark once it is met.</summary>
public class MissionComp : Sprite
{
    public int _index;
    public int _maxCount;
    public int _currentCount;
    public Engine.GameObject? ok_mc;
    public bool isReachTarget;
    public GameScoreScript? CurNum;
    public GameScoreScript? TarNum;
    public Engine.Template?[] fruits = new Engine.Template?[10];
    public Engine.GameObject? FruitSmartObj;
    public bool isinit;

    /// <summary>The fruit kind this icon counts.</summary>
    public int index => _index;

    /// <summary>The target count.</summary>
    public int maxCount => _maxCount;

    /// <summary>The pieces of this kind cleared in this level; setting it shows the count.</summary>
    public int currentCount
    {
        get => _currentCount;
        set
        {
            _currentCount = value;
            txtupdata(value);
            if (value >= _maxCount)
            {
                isReachTarget = true;
            }
        }
    }

    /// <summary>Resets the icon for a level: kind <paramref name="index"/>, target <paramref name="maxCount"/>, nothing counted.</summary>
    public void init(int index, int maxCount)
    {
        if (!isinit)
        {
            CurNum?.init();
            TarNum?.init();
            isinit = true;
        }

        ok_mc?.SetActive(false);
        _index = index;
        _maxCount = maxCount;
        _currentCount = 0;
        gotoAndStop(index);
        isReachTarget = false;
        if (index <= Map.picCounts)
        {
            txtupdata(0);
            TarNum?.TweenToNumber(maxCount);
        }
    }

    /// <summary>Makes the fruit picture of kind <paramref name="index"/> the first time; the icon keeps it.</summary>
    public void gotoAndStop(int index)
    {
        if (FruitSmartObj is not null || index < 1 || index > fruits.Length || fruits[index - 1] is not { } template)
        {
            return;
        }

        FruitSmartObj = Instantiate(template, transform);
        if (FruitSmartObj.GetComponent<Engine.SpriteRenderer>() is { } renderer)
        {
            renderer.sortingLayerName = "GroundLayer";
            renderer.sortingOrder = 1;
        }

        FruitSmartObj.transform.localScale = new System.Numerics.Vector3(0.5f, 0.5f, 0.5f);
    }

    /// <summary>Shows <paramref name="num"/> as the count, and the check mark once the target is met.</summary>
    public void txtupdata(int num)
    {
        CurNum?.TweenToNumber(num);
        if (_currentCount >= _maxCount)
        {
            ok_mc?.SetActive(true);
        }
    }

    public void able() => alpha = 1f;

    public void disable() => alpha = Mission.DimAlpha;
}
