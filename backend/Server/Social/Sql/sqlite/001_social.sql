CREATE TABLE social_accounts (
    account_id TEXT PRIMARY KEY,
    name TEXT NOT NULL,
    key_hash TEXT,
    test_app_id TEXT,
    created_at BIGINT NOT NULL
);
CREATE INDEX social_accounts_test ON social_accounts (test_app_id);
CREATE TABLE social_tokens (
    token_hash TEXT PRIMARY KEY,
    account_id TEXT NOT NULL,
    app_id TEXT NOT NULL,
    expires_at BIGINT NOT NULL
);
CREATE TABLE social_grants (
    account_id TEXT NOT NULL,
    app_id TEXT NOT NULL,
    permissions TEXT NOT NULL,
    PRIMARY KEY (account_id, app_id)
);
CREATE TABLE social_friends (
    account_id TEXT NOT NULL,
    friend_id TEXT NOT NULL,
    created_at BIGINT NOT NULL,
    PRIMARY KEY (account_id, friend_id)
);
CREATE TABLE social_scores (
    app_id TEXT NOT NULL,
    account_id TEXT NOT NULL,
    score INTEGER NOT NULL,
    updated_at BIGINT NOT NULL,
    PRIMARY KEY (app_id, account_id)
);
CREATE TABLE social_requests (
    request_id TEXT PRIMARY KEY,
    app_id TEXT NOT NULL,
    sender_id TEXT NOT NULL,
    recipients TEXT NOT NULL,
    message TEXT NOT NULL,
    created_at BIGINT NOT NULL
);
CREATE TABLE social_events (
    event_id INTEGER PRIMARY KEY AUTOINCREMENT,
    app_id TEXT NOT NULL,
    account_id TEXT,
    name TEXT NOT NULL,
    value_to_sum DOUBLE PRECISION,
    parameters TEXT NOT NULL,
    created_at BIGINT NOT NULL
);
