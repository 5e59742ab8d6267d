namespace OrvaStandardExt.Utiles
{
    /// <summary>Records a class's former name; nothing reads it at run time.</summary>
    [AttributeUsage(AttributeTargets.All, AllowMultiple = true)]
    public sealed class OldClassName : Attribute
    {
        public readonly string name;
        public OldClassName(string name) => this.name = name;
    }
}

namespace OrvaUserProfile
{
    /// <summary>Marks a field for the editor's test-id button; nothing reads it at run time.</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
    public sealed class TestIdAttribute : Attribute
    {
        public enum ButtonType { Test = 0, Subject = 1 }

        public readonly ButtonType buttonType;
        public TestIdAttribute(ButtonType buttonType) => this.buttonType = buttonType;
    }
}
