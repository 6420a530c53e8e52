/*
 * Declares a concrete layout group that inherits its behaviour unchanged from
 * HorizontalOrVerticalLayoutGroup.
 */
namespace Engine.UI;

public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
}
