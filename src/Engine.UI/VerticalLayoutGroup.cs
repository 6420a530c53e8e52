/*
 * Adds no members to HorizontalOrVerticalLayoutGroup, so all layout behaviour is inherited.
 */
namespace Engine.UI;

public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
}
