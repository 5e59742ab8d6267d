using System.Collections;
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Localize;

namespace Kinfold;

/// <summary>
/// The buildings shop: a panel that slides up from half a screen below once the catalogue is
/// ready, listing every building in a row of its own; a click on the panel outside the rows closes it.
/// </summary>
public class UIBuildingsController : GameBehaviour, IPointerClickHandler
{
    /// <summary>The horizontal content of the list; the rows are its children.</summary>
    public RectTransform? content;
    public AnimateGUIPosition? animateGUIPosition;
    public GameObject? rowTemplate;

    protected override void OnEnable()
    {
        Transform.LocalPosition = HiddenPosition;
        StartTask(List());
    }

    protected override void OnDisable() => ClearRows();

    private static Vector3 HiddenPosition => Vector3.UnitY * (-0.5f * Screen.Height);

    private IEnumerator List()
    {
        GuiManager.ShowProgress("");
        while (!ProductsLoader.isProductsListReady) yield return null;
        animateGUIPosition?.DoTween();
        GuiManager.DestroyLastProgress();

        var buildings = ProductsLoader.BuildingsProducts;
        if (buildings.Count == 0)
        {
            CloseShop();
            GuiManager.ShowAlert(CityLoader.EmptyListMessage, CityLoader.OkLabel);
            yield break;
        }
        ClearRows();
        if (content == null || rowTemplate == null) yield break;
        // Rows are made after the screen turned for a right-to-left language: they turn themselves,
        // and the list runs from the right.
        bool rightToLeft = LanguageCodeUtil.IsRightToLeft(Localization.CurrentLanguage);
        foreach (var product in buildings)
        {
            var row = Instantiate(rowTemplate, content, false);
            row.Transform.LocalScale = Vector3.One;
            var item = row.GetComponent<UIBuildingItem>();
            item?.Setup(product);
            if (!rightToLeft) continue;
            if (item?.cost != null) item.cost.Alignment = TextAnchor.MiddleRight;
            foreach (var part in row.GetComponentsInChildren<RectTransform>(true))
                if (!ReferenceEquals(part, row.Transform)) UILocalizeByFlip.Mirror(part);
            row.Transform.SetAsFirstSibling();
        }
        var rowSize = ((RectTransform)rowTemplate.Transform).SizeDelta;
        content.SizeDelta = new Vector2(ContentWidth(content.Rect.Height, rowSize, buildings.Count), content.SizeDelta.Y);
    }

    /// <summary>The width of a list of <paramref name="rows"/> rows of <paramref name="row"/>, scaled to the content's height.</summary>
    public static float ContentWidth(float contentHeight, Vector2 row, int rows)
        => row.Y > 0 ? contentHeight / row.Y * (row.X * rows) : 0f;

    public void CloseShop()
    {
        Transform.LocalPosition = HiddenPosition;
        GameObject.SetActive(false);
    }

    // Clicks on a row are the row's own; only a click on the panel itself reaches here.
    public void OnPointerClick(PointerEventData e) => CloseShop();

    private void ClearRows()
    {
        if (content == null) return;
        for (int i = content.ChildCount - 1; i >= 0; i--) DestroyImmediate(content.GetChild(i).GameObject);
    }
}
