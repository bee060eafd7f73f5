namespace OrchardDash;

/// <summary>
/// The row of mission targets along the bottom of the game page: one icon for each of the ten
/// fruit kinds, counting the pieces of its kind cleared in this level against the target. Kinds
/// the level does not use stand dimmed.
/// </summary>
public class Mission : Sprite
{
    /// <summary>The alpha of an icon whose kind is not in play.</summary>
    public const float DimAlpha = 0.4f;

    public Engine.Template? MissionComp_link;

    /// <summary>The icons of the kinds in play, in kind order.</summary>
    public List<MissionComp> iconArr = new();

    /// <summary>All ten icons, in kind order.</summary>
    public List<MissionComp> totalArr = new();

    /// <summary>The design x of icon <paramref name="k"/> (1 to 10).</summary>
    public static float IconX(int k) => 40f + (44f * (k - 1));

    /// <summary>The design y of the row.</summary>
    public const float IconY = 753f;

    /// <summary>Builds the row for the first level: ten icons, each with the target <paramref name="_maxCount"/>.</summary>
    public void init(int _maxCount)
    {
        // A row is built once; a second build replaces the icons instead of stacking them.
        foreach (var old in totalArr)
        {
            old.Dispose();
        }

        iconArr.Clear();
        totalArr.Clear();
        for (var k = 1; k <= Map.MAX_PIC; k++)
        {
            var icon = Instantiate(MissionComp_link!, transform).GetComponent<MissionComp>()!;
            icon.init(k, _maxCount);
            icon.SetFlashPostion(IconX(k), IconY);
            if (k <= Map.picCounts)
            {
                icon.alpha = 1f;
                iconArr.Add(icon);
            }
            else
            {
                icon.alpha = DimAlpha;
            }

            totalArr.Add(icon);
        }
    }

    /// <summary>Resets the row for a new or repeated level with the target <paramref name="_maxCount"/>.</summary>
    public void reinit(int _maxCount)
    {
        iconArr.Clear();
        for (var i = 0; i < totalArr.Count; i++)
        {
            var k = i + 1;
            var icon = totalArr[i];
            icon.init(k, _maxCount);
            if (k <= Map.picCounts)
            {
                icon.alpha = 1f;
                iconArr.Add(icon);
            }
            else
            {
                icon.alpha = DimAlpha;
            }
        }
    }

    /// <summary>Counts one cleared piece of kind <paramref name="index"/>; a kind not in play is ignored.</summary>
    public void updata(int index)
    {
        for (var i = 0; i < iconArr.Count; i++)
        {
            var icon = iconArr[i];
            if (icon._index != index)
            {
                continue;
            }

            icon._currentCount++;
            icon.txtupdata(icon._currentCount);
            if (icon._currentCount >= icon._maxCount)
            {
                icon.isReachTarget = true;
            }
        }
    }

    /// <summary>Whether every kind in play has reached its target.</summary>
    public bool CheckClear()
    {
        var reached = 0;
        for (var i = 0; i < iconArr.Count; i++)
        {
            if (iconArr[i].isReachTarget)
            {
                reached++;
            }
        }

        return reached == Map.picCounts;
    }
}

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
