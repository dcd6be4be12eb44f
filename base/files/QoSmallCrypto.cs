/*
 * Turns text into Base64 AES ciphertext and back, makes MD5 hex digests, and offers key-store
 * calls that keep nothing. Both cipher directions get their Aes object from Create, so a change to
 * the key setup there makes previously encrypted text unreadable.
 */
using System.Security.Cryptography;
using System.Text;

namespace QoBase.Utils
{
    /// <summary>AES-CBC text cipher keyed by the password's UTF-8 bytes (16, 24 or 32 of them).</summary>
    public static class AESEncryptUtils
    {
        public static readonly int size = 128;

        public static string AESEncrypt(string text, string password) => AESEncrypt(Encoding.UTF8.GetBytes(text), password);

        /// <summary>
        /// PKCS7 always adds padding, so 5 bytes become one 16-byte block (24 Base64 characters)
        /// and 16 bytes become two (44).
        /// </summary>
        public static string AESEncrypt(byte[] textBytes, string password)
        {
            using var aes = Create(password);
            return Convert.ToBase64String(aes.EncryptCbc(textBytes, aes.IV, PaddingMode.PKCS7));
        }

        public static string AESDecrypt(string text, string password) => AESDecrypt(Convert.FromBase64String(text), password);

        /// <summary>
        /// The plain bytes are decoded as UTF-8, so arbitrary binary data does not survive the
        /// round trip.
        /// </summary>
        public static string AESDecrypt(byte[] encryptedData, string password)
        {
            using var aes = Create(password);
            return Encoding.UTF8.GetString(aes.DecryptCbc(encryptedData, aes.IV, PaddingMode.PKCS7));
        }

        /// <summary>
        /// The caller owns the result and must dispose it. A password of another byte length makes
        /// the Key assignment throw, and the catch then disposes the object that no caller will
        /// receive.
        /// </summary>
        private static Aes Create(string password)
        {
            var key = Encoding.UTF8.GetBytes(password);
            var aes = Aes.Create();
            try
            {
                aes.BlockSize = size;
                aes.Key = key;
                var iv = new byte[16];
                Array.Copy(key, iv, Math.Min(16, key.Length));
                aes.IV = iv;
                return aes;
            }
            catch
            {
                aes.Dispose();
                throw;
            }
        }
    }

    public static class QoMd5Utils
    {
        public static string Md5Sum(string strToEncrypt) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(strToEncrypt)));
    }
}

namespace KeychainiOS
{
    /// <summary>The phone's secure key store; nothing is kept on this platform.</summary>
    public static class KeychainiOS
    {
        public static void SaveKeychain(string keychainKey, string keychainValue)
        {
        }

        public static string LoadKeychain(string keychainKey) => string.Empty;

        public static void DeleteKeychain(string keychainKey)
        {
        }

        public static void ClearKeychain()
        {
        }
    }
}
